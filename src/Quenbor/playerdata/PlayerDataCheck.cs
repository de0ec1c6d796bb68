using Quenbor.Foundation;

namespace Quenbor.Playerdata;

/// <summary>Mends the values of a stored record that lie outside their range, each to the nearest sound value, with a debug line;
/// everything else the player has is kept.</summary>
/// <remarks>A record edited by hand or damaged in a way the JSON still reads (negative gold, a volume of 40, a slot that does not
/// exist) would otherwise break the shop, the mixer or the play field.</remarks>
public static class PlayerDataCheck
{
    /// <summary>Mends the record in place; returns how many values were mended.</summary>
    public static int Mend(PlayerData d)
    {
        int mended = 0;
        d.nBestScore = NotNegative(d.nBestScore, "nBestScore", ref mended);
        d.nRouletteCount = NotNegative(d.nRouletteCount, "nRouletteCount", ref mended);
        NoNegativeCounts(d.dic_ItemCnt, "dic_ItemCnt", ref mended);
        NoNegativeCounts(d.dic_BuyShop, "dic_BuyShop", ref mended);
        NoNegativeCounts(d.dic_Item, "dic_Item", ref mended);
        if (d.dic_Slot.Count == 0)
        {
            d.dic_Slot = new PlayerData(false).dic_Slot;
            Mended("dic_Slot", "empty", "the new player's slot 1", ref mended);
        }
        if (!d.dic_Slot.ContainsKey(d.nCurSlot))
        {
            int first = d.dic_Slot.Keys.Min();
            Mended("nCurSlot", d.nCurSlot, first, ref mended);
            d.nCurSlot = first;
        }
        d.fBGMVolume = Volume(d.fBGMVolume, "fBGMVolume", ref mended);
        d.fSNEFVolume = Volume(d.fSNEFVolume, "fSNEFVolume", ref mended);
        return mended;
    }

    static int NotNegative(int value, string field, ref int mended)
    {
        if (value >= 0) return value;
        Mended(field, value, 0, ref mended);
        return 0;
    }

    static void NoNegativeCounts(Dictionary<int, int> map, string field, ref int mended)
    {
        List<int>? negative = null;
        foreach (var (key, n) in map)
            if (n < 0) (negative ??= new()).Add(key);
        if (negative is null) return;
        foreach (var key in negative)
        {
            Mended($"{field}[{key}]", map[key], 0, ref mended);
            map[key] = 0;
        }
    }

    static float Volume(float value, string field, ref int mended)
    {
        // The reader refuses values that are not finite, so a clamp is the whole mend.
        float sound = Math.Clamp(value, 0f, 1f);
        if (sound != value) Mended(field, value, sound, ref mended);
        return sound;
    }

    static void Mended(string field, object from, object to, ref int mended)
    {
        mended++;
        UDL.Log("PlayerData mended", field, from, to);
    }
}

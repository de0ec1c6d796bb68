using Quenbor.Foundation;

namespace Quenbor.Playerdata;

/// <summary>Mends the values of a stored record that lie outside their range, or name what the tables do not have, each to
/// the nearest sound value, with a debug line; everything else the player has is kept.</summary>
/// <remarks>A record edited by hand or damaged in a way the JSON still reads (negative gold, a volume of 40, a slot naming a
/// ball row a table update dropped) would otherwise break the shop, the mixer or the play field.</remarks>
public static class PlayerDataCheck
{
    /// <summary>The ball set every player owns, and the one a selection that cannot be used falls back to.</summary>
    public const int DefaultSet = 1;

    /// <summary>Mends the ranges in place; the name of every mended value goes to <paramref name="mended"/>. Returns how many.</summary>
    public static int Mend(PlayerData d, List<string>? mended = null)
    {
        mended ??= new();
        int before = mended.Count;
        d.nBestScore = NotNegative(d.nBestScore, "nBestScore", mended);
        d.nRouletteCount = NotNegative(d.nRouletteCount, "nRouletteCount", mended);
        NoNegativeCounts(d.dic_ItemCnt, "dic_ItemCnt", mended);
        NoNegativeCounts(d.dic_BuyShop, "dic_BuyShop", mended);
        NoNegativeCounts(d.dic_Item, "dic_Item", mended);
        if (d.dic_Slot.Count == 0)
        {
            d.dic_Slot = new PlayerData(false).dic_Slot;
            Mended("dic_Slot", "empty", "the new player's slot 1", mended);
        }
        if (!d.dic_Slot.ContainsKey(d.nCurSlot))
        {
            int first = d.dic_Slot.Keys.Min();
            Mended("nCurSlot", d.nCurSlot, first, mended);
            d.nCurSlot = first;
        }
        d.fBGMVolume = Volume(d.fBGMVolume, "fBGMVolume", mended);
        d.fSNEFVolume = Volume(d.fSNEFVolume, "fSNEFVolume", mended);
        return mended.Count - before;
    }

    /// <summary>Mends what the record names and the ball table lacks, so the play field can always be dressed: a selected
    /// ball set or background that is unknown or not owned falls back to the default set, and a slot entry naming no row
    /// of its kind takes the selected set's own row for it (the background's for the background, skin 0's for the
    /// special balls). Returns how many values were mended.</summary>
    public static int MendAgainstTables(PlayerData d, IReadOnlyDictionary<int, Dictionary<int, Table_BallData>> sets,
        IReadOnlyDictionary<int, Table_BallData> rows, List<string>? mended = null)
    {
        mended ??= new();
        int before = mended.Count;
        if (!sets.ContainsKey(DefaultSet)) return 0; // tables without the default set were refused at start-up
        bool ballBack = !Usable(d.nSelectBall, ESKIN.BALL, 1), skinBack = !Usable(d.nSelectSkin, ESKIN.SKIN, (int)ESKIN_CATEGORY.SKIN);
        if (ballBack)
        {
            Mended("nSelectBall", d.nSelectBall, DefaultSet, mended);
            d.nSelectBall = DefaultSet;
            Own(ESKIN.BALL);
        }
        if (skinBack)
        {
            Mended("nSelectSkin", d.nSelectSkin, DefaultSet, mended);
            d.nSelectSkin = DefaultSet;
            Own(ESKIN.SKIN);
        }
        var slot = d.dic_Slot[d.nCurSlot];
        // A selection that fell back takes its slot entries along, so the play field shows what the record says is equipped.
        for (int category = 1; category <= 11; category++) Entry(category, sets[d.nSelectBall], ballBack);
        Entry((int)ESKIN_CATEGORY.SKIN, sets[d.nSelectSkin], skinBack);
        if (sets.TryGetValue(0, out var specials))
            foreach (int category in (ReadOnlySpan<int>)[(int)EITEM_ID.UP, (int)EITEM_ID.DELETE_ALL]) Entry(category, specials, false);
        return mended.Count - before;

        // The default set is every player's: a record that lost it gets it back when it has to fall back to it.
        void Own(ESKIN part)
        {
            var owned = d.dic_Skin.GetValueOrDefault(DefaultSet);
            if (owned.HasFlag(part)) return;
            d.dic_Skin[DefaultSet] = owned | part;
            Mended($"dic_Skin[{DefaultSet}]", (int)owned, (int)(owned | part), mended);
        }

        bool Usable(int set, ESKIN part, int category) =>
            sets.TryGetValue(set, out var of) && of.ContainsKey(category) && d.dic_Skin.GetValueOrDefault(set).HasFlag(part);

        void Entry(int category, Dictionary<int, Table_BallData> own, bool replace)
        {
            bool named = slot.TryGetValue(category, out int index);
            if (!own.TryGetValue(category, out var fallback)) return;
            if (named && rows.TryGetValue(index, out var row) && row.nBallCategory == category && (!replace || index == fallback.nIndex)) return;
            Mended($"dic_Slot[{d.nCurSlot}][{category}]", named ? index : "none", fallback.nIndex, mended);
            slot[category] = fallback.nIndex;
        }
    }

    static int NotNegative(int value, string field, List<string> mended)
    {
        if (value >= 0) return value;
        Mended(field, value, 0, mended);
        return 0;
    }

    static void NoNegativeCounts(Dictionary<int, int> map, string field, List<string> mended)
    {
        List<int>? negative = null;
        foreach (var (key, n) in map)
            if (n < 0) (negative ??= new()).Add(key);
        if (negative is null) return;
        foreach (var key in negative)
        {
            Mended($"{field}[{key}]", map[key], 0, mended);
            map[key] = 0;
        }
    }

    static float Volume(float value, string field, List<string> mended)
    {
        // The reader holds numbers at the float's ends, so a clamp is the whole mend.
        float sound = Math.Clamp(value, 0f, 1f);
        if (sound != value) Mended(field, value, sound, mended);
        return sound;
    }

    static void Mended(string field, object from, object to, List<string> mended)
    {
        mended.Add(field);
        UDL.Log("PlayerData mended", field, from, to);
    }
}

using Quenbor.Foundation;

namespace Quenbor.Playerdata;

/// <summary>Which parts of a skin the player owns.</summary>
[Flags]
public enum ESKIN { NONE = 0, BALL = 1, SKIN = 2 }

/// <summary>Everything the game keeps about the player. Every field is saved, in this order, by <see cref="PlayerDataJson"/>
/// (the two desktop settings at the end only while they are on).</summary>
public sealed class PlayerData
{
    /// <summary>Display name; replaced after every load by the signed-in name or the localized guest name.</summary>
    public string sNickName = "GUEST";
    /// <summary>The player owns the no-ads product: no banner and no interstitials.</summary>
    public bool bNoAds;
    /// <summary>Best score; a new player starts at 2000.</summary>
    public int nBestScore = 2000;
    /// <summary>Skin number of the selected background.</summary>
    public int nSelectSkin = 1;
    /// <summary>Skin number of the selected ball set.</summary>
    public int nSelectBall = 1;
    /// <summary>Roulette spins used today.</summary>
    public int nRouletteCount;
    /// <summary>A counter per <see cref="EITEM"/> value, kept and saved.</summary>
    public Dictionary<int, int> dic_ItemCnt;
    /// <summary>Shop row index → number of purchases of that product.</summary>
    public Dictionary<int, int> dic_BuyShop;
    /// <summary>Item id (<see cref="EITEM_ID"/>) → amount owned; 20001 is the gold balance.</summary>
    public Dictionary<int, int> dic_Item;
    /// <summary>Skin number → which parts of that skin are owned.</summary>
    public Dictionary<int, ESKIN> dic_Skin;
    /// <summary>Slot number → (ball category → row index of the ball table).</summary>
    public Dictionary<int, Dictionary<int, int>> dic_Slot;
    /// <summary>The slot in use (always 1).</summary>
    public int nCurSlot = 1;
    /// <summary>Music volume, 0 to 1.</summary>
    public float fBGMVolume = 1;
    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public float fSNEFVolume = 1;
    /// <summary>Push notifications wanted.</summary>
    public bool bNotification = true;
    /// <summary>Vibration on.</summary>
    public bool bVibration = true;
    /// <summary>Kept and saved; nothing fills or reads it.</summary>
    public Dictionary<int, int> dic_Shop;
    /// <summary>Local year, month, day and hour of the last daily reset; empty before the first.</summary>
    public List<int> list_Daily;
    /// <summary>Desktop setting: no screen shake, shorter interface animations, no particle bursts.</summary>
    public bool bReducedMotion;
    /// <summary>Desktop setting: every ball carries a mark of its level, for players who cannot tell the colours apart.</summary>
    public bool bBallMarks;

    /// <summary>Starting stock of a new player: no gold, three of each power-up. Insertion order is the saved order.</summary>
    static readonly (int id, int amount)[] StartingItems =
    [
        ((int)EITEM_ID.GOLD, 0), ((int)EITEM_ID.KEEP, 3), ((int)EITEM_ID.UP, 3), ((int)EITEM_ID.DELETE_ALL, 3), ((int)EITEM_ID.SHAKE, 3),
    ];

    /// <summary>Ball category → ball-table row of slot 1: the eleven levels and the background of skin 1, then the two special balls.</summary>
    static readonly (int category, int index)[] StartingSlot =
    [
        (1, 1000101), (2, 1000102), (3, 1000103), (4, 1000104), (5, 1000105), (6, 1000106), (7, 1000107), (8, 1000108),
        (9, 1000109), (10, 1000110), (11, 1000111), (91, 1000191), (10002, 10002), (10003, 10003),
    ];

    /// <summary>A record with its defaults.</summary>
    /// <param name="_b">true: a new player's record; false: the base onto which a stored text is read (no items, no counters).</param>
    public PlayerData(bool _b)
    {
        dic_BuyShop = new();
        dic_Shop = new();
        list_Daily = new();
        dic_Skin = new() { [1] = ESKIN.BALL | ESKIN.SKIN };
        var slot = new Dictionary<int, int>(StartingSlot.Length);
        foreach (var (category, index) in StartingSlot) slot.Add(category, index);
        dic_Slot = new() { [1] = slot };
        if (_b)
        {
            dic_ItemCnt = new(6);
            for (int kind = (int)EITEM.GOLD; kind <= (int)EITEM.PACKAGE; kind++) dic_ItemCnt.Add(kind, 0);
            dic_Item = new(StartingItems.Length);
            foreach (var (id, amount) in StartingItems) dic_Item.Add(id, amount);
        }
        else
        {
            dic_ItemCnt = new();
            dic_Item = new();
        }
    }
}

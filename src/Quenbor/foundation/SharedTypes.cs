namespace Quenbor.Foundation;

/// <summary>Keys of the player's item stock. Gold is the stock of <see cref="GOLD"/>; granting <see cref="PACKAGE"/> grants each of KEEP to SHAKE.</summary>
public enum EITEM_ID
{
    PACKAGE = 10000,
    KEEP = 10001,
    UP = 10002,
    DELETE_ALL = 10003,
    SHAKE = 10004,
    PUNCH = 10005,
    GOLD = 20001,
    MAX = 20002,
}

/// <summary>Item kinds; <c>QZ_Util.ReturnItem</c> maps a kind to its identifier.</summary>
public enum EITEM { GOLD = 0, KEEP = 1, UP = 2, DELETE_ALL = 3, SHAKE = 4, PACKAGE = 5, MAX = 6 }

/// <summary>Sound effects.</summary>
public enum ESFX
{
    Click = 0, Drop = 1, Attach1 = 2, Attach23 = 3, Attach4Over = 4, LevelUp15 = 5, LevelUp69 = 6, LevelUp10Over = 7,
    Coin1 = 8, Coin2 = 9, Coin3 = 10, Count = 11, UseItem = 12, PopUp = 13, GameOver1 = 14, GameOver2 = 15, END = 16,
}

/// <summary>Music loops.</summary>
public enum EBGM { BGM_Lobby = 0, BGM_Main_1 = 1, END = 2 }

/// <summary>Interface languages.</summary>
public enum ELANG { DEF = 0, EN = 1, KR = 2, DE = 3, JP = 4, TW = 5, HI_IN = 6, FR = 7, ES = 8, PT = 9, IT = 10, RU = 11, UR = 12, TH = 13, VI = 14, FIL = 15, MAX = 16 }

/// <summary>How a popup was left.</summary>
public enum EDelegate { CLOSE = 0, CHECK = 1, CANCLE = 2, RETRY = 3, NEXT = 4, CONTINUE = 5, CHOICE = 6, RESET = 7, CHANGE = 8 }

public delegate void VoidDelegate();
public delegate void BoolDelegate(bool value);
public delegate void EnumDelegate(EDelegate result, object[] values);
public delegate void PopupIntDelegate(int value);

namespace Quenbor.Popups;

/// <summary>Which variant a <see cref="POP_Default"/> shows.</summary>
public enum EDEFAULT_TYPE { DEFAULT = 0, ROULETTE = 1, FREESKIN = 2, NOTICE = 3, BASE = 4 }

/// <summary>The roulette's prize kinds, in the order of its sectors and of the prize popup's pictures.</summary>
public enum EROULETTE { GOLD = 0, KEEP = 1, UP = 2, DLELTE_ALL = 3, SHAKE = 4, PACKAGE = 5 }

/// <summary>Texts of a question popup.</summary>
/// <remarks>Kept surface: the popups' design names this record, but no screen of the game fills or reads it; kept so code
/// written against it keeps building.</remarks>
public sealed class PopupDefaultClass
{
    public string sTitle = "", sInfo = "", sYes = "", sNo = "";
    public bool bLeft;
}

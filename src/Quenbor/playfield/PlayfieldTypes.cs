namespace Quenbor.Playfield;

/// <summary>Phase of holding or of releasing a ball.</summary>
public enum EDRAGDROP { WAIT = 0, MOVE = 1, END = 2 }

/// <summary>Normal or special kind of a ball.</summary>
public enum EBALLTYPE { DEFAULT = 0, NEXT = 1, KEEP = 2, UP = 3, DOWN = 4, DELETE = 5, DELETE_ALL = 6 }

/// <summary>Row keys of the special balls (<see cref="DEFAULT"/> for a normal ball).</summary>
public enum ESPECIAL_BALL { DEFAULT = 0, UP = 10002, DOWN = 102, DELETE = 103, DELETE_ALL = 10003 }

/// <summary>The last finish zone a ball registered with.</summary>
public enum EFINISH { PLAY = 0, FINISH1 = 1, FINISH2 = 2, GAMEOVER = 3 }

/// <summary>Kind of a floating effect.</summary>
public enum EACTION { COMBO = 0, GOLD = 1, SCORE = 2 }

/// <summary>Tags the play field's objects carry.</summary>
public static class PlayTags
{
    public const string Ball = "Ball";
    public const string Wall = "Wall";
    public const string Finish = "Finish";
    public const string Finish1 = "Finish1";
    public const string Finish2 = "Finish2";
    public const string FinishOver = "FinishOver";
    public const string Overlap = "Overlap";
}

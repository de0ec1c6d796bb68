namespace Quenbor.Foundation;

/// <summary>Numeric constants of the game.</summary>
public static class NC
{
    /// <summary>Highest ball level.</summary>
    public const int nMaxLevel = 10;
    /// <summary>Seconds the shake item lets the player shake the box.</summary>
    public const float fShakeTime = 3.0f;
    public const float DAY_S = 86400;
    public const float HOUR_S = 3600;
    public const float MINUTE_S = 60;
    public const float SEC_S = 1;
    /// <summary>Above this many seconds a duration text also prints the remainder after the seconds.</summary>
    public const float MILLISEC_S = 1;
    /// <summary>Free item count.</summary>
    public const int nFreeItemCnt = 2;
}

/// <summary>Unit words written after the numbers of a duration text; the first three are text keys.</summary>
public static class SC
{
    public const string DAY = "일";
    public const string HOUR = "시간";
    public const string MINUTE = "분";
    public const string SECOND = ":";
}

using System.Globalization;
using Quenbor.Foundation;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

/// <summary>The shake item's overlay: "tap the screen" until the first tap, then the 3-second window's countdown.</summary>
public sealed class Controller_Shake : ItemOverlay
{
    /// <summary>Length of the shake window after the first tap, in seconds.</summary>
    public const float WindowSeconds = 3f;

    public Text TXT_Time = null!;
    public int nCnt;
    /// <summary>The 3-second window runs.</summary>
    public bool bShake;
    /// <summary>Game time of the first tap.</summary>
    public float fShakeTimer;
    public float fTimer;
    public float fTime = 1;
    /// <summary>The tap hints hop.</summary>
    public bool bTap;
    /// <summary>Device-clock time of the first tap.</summary>
    public DateTime StartTime;
    // The step of the first tap, which decides when the window ends (see GameTime.SecondsSince).
    int _nStartTick;

    /// <summary>The overlay waits for the first tap.</summary>
    public void CountDownWait()
    {
        HideMarks();
        bTap = true;
        StartTapHints(() => bTap);
        OBJ_Text.SetActive(true);
        TXT_Time.text = QZ_Util.GetString("화면을 터치");
    }

    /// <summary>The first tap: the window's countdown starts.</summary>
    public void CountDownStart()
    {
        bShake = true;
        fShakeTimer = fTimer = (float)Time.tickTime;
        _nStartTick = Time.tick;
        nCnt = 0;
        StartTime = engine.deviceClock.Now;
        OBJ_Text.SetActive(true);
    }

    protected override void Update()
    {
        if (!bShake) return;
        if (Time.SecondsSince(_nStartTick) > WindowSeconds)
        {
            bShake = false;
            bTap = false;
            // The device clock may lag game time (a paused window, a fast headless run): the end always reads 0.0.
            TXT_Time.text = TimeLeftText(0);
            return;
        }
        TXT_Time.text = TimeLeftText(WindowSeconds * 1000 - (engine.deviceClock.Now - StartTime).TotalMilliseconds);
    }

    /// <summary>Milliseconds left as whole seconds, a point and the tenths digit, never below 0.0 (2,537 → "2.5").</summary>
    public static string TimeLeftText(double msLeft)
    {
        long ms = (long)Math.Max(0, msLeft);
        return (ms / 1000).ToString(CultureInfo.InvariantCulture) + "." + (ms / 100 % 10).ToString(CultureInfo.InvariantCulture);
    }
}

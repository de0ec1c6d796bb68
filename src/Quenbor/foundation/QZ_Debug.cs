using System.Globalization;
using Quenbor.Engine;
using Quenbor.Engine.Input;

namespace Quenbor.Foundation;

/// <summary>The debug object: configures the debug log once, when it is created, survives scene loads and, while log mail
/// is enabled, mails the log on a gesture: four fingers on a touch screen, or Ctrl+Shift+F12 held.</summary>
/// <remarks>Set the fields before the object becomes active (for example <c>AddComponent(new QZ_Debug { bLogSendMail = true })</c>).
/// A held gesture mails at once and then once every <see cref="fMailInterval"/> seconds.</remarks>
public sealed class QZ_Debug : Behaviour
{
    public bool bUDLLock = false;
    public bool bOnlyDebugBuildLog = false;
    public bool bAlwaysLog = true;
    public bool bLogToConsole = true;
    /// <summary>Keep the log file; also arms the log-mail gesture.</summary>
    public bool bLogSendMail = false;
    public bool bLV0 = true, bLV1 = true, bLV2 = true, bLV3 = true, bLV4 = true, bLV5 = true, bLV6 = true, bLV7 = true, bLV8 = true, bLV9 = true;
    /// <summary>Console switch per level, filled from <see cref="bLV0"/> … <see cref="bLV9"/> and handed to the log.</summary>
    public Dictionary<EORDER, bool> dic_eLog = new();
    /// <summary>Cool-down of the log-mail gesture in seconds.</summary>
    public float fTime = 0;

    /// <summary>Fingers on the screen that make the gesture.</summary>
    public const int nMailTouches = 4;
    /// <summary>Seconds between two mails while the gesture is held.</summary>
    public const float fMailInterval = 5f;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        UDL.bUDLLock = bUDLLock;
        UDL.bOnlyDebugBuildLog = bOnlyDebugBuildLog;
        UDL.bAlwaysLog = bAlwaysLog;
        UDL.bLogToConsole = bLogToConsole;
        // The log file goes straight into the player's data folder, as on a phone.
        UDL.ePlatform = EPLATFORM.ANDROID;
        UDL.bLogSendMail = bLogSendMail;
        bool[] levels = [bLV0, bLV1, bLV2, bLV3, bLV4, bLV5, bLV6, bLV7, bLV8, bLV9];
        for (int i = 0; i < levels.Length; i++) dic_eLog[(EORDER)i] = levels[i];
        UDL.LogSet(dic_eLog);
    }

    protected override void Update()
    {
        if (!bLogSendMail) return;
        if (IsMailGesture(engine.input))
        {
            DevConsole.Log("TOUCH : " + fTime.ToString(CultureInfo.InvariantCulture));
            if (fTime <= 0)
            {
                fTime = fMailInterval;
                UDL.LogSendMail();
            }
        }
        fTime -= Time.deltaTime;
    }

    /// <summary>Four fingers where the screen has touch; on a keyboard, Ctrl+Shift+F12 held (left or right modifiers).</summary>
    static bool IsMailGesture(InputState input) =>
        input.touchCount >= nMailTouches
        || (input.GetKey(Key.F12)
            && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl))
            && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)));
}

using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Playerdata;

/// <summary>The sign-in wrapper: decides at start between sign-in and guest play, signs in and out, remembers the
/// choice for the next start, and sets up cloud messaging. Lives for the whole run beside the player state service.</summary>
public sealed class QZ_Login : SingletonBehaviour<QZ_Login>
{
    /// <summary>How long the start-up waits for the cloud suite before it loads the local record, by default (seconds of real time).</summary>
    public const float DefaultReadyTimeoutSeconds = 10;

    /// <summary>True once the cloud suite reported that its dependencies are available.</summary>
    public bool bServicesReady;

    /// <summary>Callback of the sign-in or load in progress; handed to the load.</summary>
    public BoolDelegate? cFunc;

    IGameServices _games = null!;
    CloudSuite? _cloud;
    IPreferences _prefs = null!;
    float _readyTimeout;
    bool _started;

    protected override void Awake()
    {
        _games = engine.services.Get<IGameServices>();
        _cloud = engine.services.TryGet<CloudSuite>();
        _prefs = engine.services.Get<IPreferences>();
        _readyTimeout = engine.services.TryGet<GameSettings>()?.GetFloat("GameServices:ReadyTimeoutSeconds", DefaultReadyTimeoutSeconds)
            ?? DefaultReadyTimeoutSeconds;
        // The desktop's cloud suite answers its dependency check itself; the update check may report readiness too.
        _cloud?.CheckDependencies(ok => bServicesReady |= ok);
    }

    /// <summary>Starts the start-up decision, once per run; <paramref name="_cFunc"/> hears the end of the load.</summary>
    public void Login(BoolDelegate _cFunc)
    {
        if (_started) return;
        _started = true;
        cFunc = _cFunc;
        StartCoroutine(LoginRoutine());
    }

    IEnumerator LoginRoutine()
    {
        UDL.Log("Login", 1);
        if (TopData.Instance.bTest)
        {
            Invoke(LoadFirstData, 1);
            yield break;
        }
        yield return null;
        UDL.Log("bServicesReady", bServicesReady);
        double giveUp = Time.realtimeSinceStartup + _readyTimeout;
        while (!bServicesReady && Time.realtimeSinceStartup < giveUp) yield return null;
        if (!bServicesReady)
        {
            // Without the suite there is no sign-in at this start: the local record, so the game still starts.
            UDL.Log(EORDER.LV8, "QZLOGIN", "ServicesNotReady", _readyTimeout);
            Invoke(LoadFirstData, 1);
            yield break;
        }
        UDL.Log("Login", 2);
        if (_cloud is { } cloud)
        {
            cloud.tokenReceived -= OnTokenReceived;
            cloud.messageReceived -= OnMessageReceived;
            cloud.tokenReceived += OnTokenReceived;
            cloud.messageReceived += OnMessageReceived;
            cloud.tokenRegistrationOnInitEnabled = _prefs.GetInt(PrefKey.PUSH) == 0;
            cloud.StartMessaging();
        }
        UDL.Log("Login", 3);
        yield return null;
        UDL.Log("Login", 4);
        UDL.Log("Login", 5);
        int b = GetAutoLogin();
        UDL.Log(EORDER.LV8, "QZLOGIN", "nAutoLogin", b);
        if (b != 0)
        {
            _prefs.SetString(PrefKey.LOGIN, "GUEST");
            Invoke(LoadFirstData, 1);
        }
        else
        {
            _prefs.SetString(PrefKey.LOGIN, "LOGIN");
            SignIn(cFunc);
        }
    }

    /// <summary>Signs in to the game services; after the attempt the record is loaded again (from the cloud when it
    /// succeeded) and <paramref name="obj"/> hears how that load ended. A failed attempt reports false at once.</summary>
    /// <remarks>Already signed in, it goes straight on to the load, so a remembered sign-in at start still loads.</remarks>
    public void SignIn(BoolDelegate? obj)
    {
        cFunc = obj;
        if (_games.isAuthenticated)
        {
            Invoke(LoadFirstData, 1);
            return;
        }
        UDL.Log(EORDER.LV8, "QZLOGIN", "SignIn", 1);
        _games.Authenticate(success =>
        {
            UDL.Log(EORDER.LV8, "QZLOGIN", "SignIn", 2, "success", success);
            if (success)
            {
                SetAutoLogin(true);
                // The account name is the player's own: it stays out of the log.
                UDL.Log(EORDER.LV8, "QZLOGIN", "SignedIn");
            }
            else
            {
                obj?.Invoke(false);
                cFunc = null;
                SetAutoLogin(false);
            }
            Invoke(LoadFirstData, 1);
        });
    }

    /// <summary>Signs out when signed in and remembers guest play for the next start, then calls <paramref name="_cFunc"/>.</summary>
    public void SignOut(VoidDelegate? _cFunc)
    {
        if (_games.isAuthenticated)
        {
            _games.SignOut();
            SetAutoLogin(false);
        }
        _cFunc?.Invoke();
    }

    /// <summary>Remembers the choice for the next start: sign in (true) or play as guest (false).</summary>
    public void SetAutoLogin(bool bLogin)
    {
        UDL.Log(EORDER.LV5, "VESKA_AutoLogin set", bLogin);
        _prefs.SetInt(PrefKey.AutoLogin, bLogin ? 0 : 1);
        GetAutoLogin();
    }

    /// <summary>The remembered choice: 0 to sign in at start, 1 to play as guest.</summary>
    public int GetAutoLogin()
    {
        int n = _prefs.GetInt(PrefKey.AutoLogin);
        UDL.Log(EORDER.LV5, "VESKA_AutoLogin get", n);
        return n;
    }

    /// <summary>Loads the record (from the cloud when signed in) and reports to the pending callback.</summary>
    public void LoadFirstData()
    {
        UDL.Log(EORDER.LV8, "QZLOGIN", "LoadFirstData", 1);
        TopData.Instance.Load(cFunc);
    }

    /// <summary>A messaging token arrived; its value identifies this installation and is not logged.</summary>
    public void OnTokenReceived(object sender, string token) => UDL.Log("Received Registration Token: ");

    /// <summary>A message arrived from the cloud-messaging service.</summary>
    public void OnMessageReceived(object sender, CloudMessage e) => UDL.Log("Received a new message from: " + e.from);

    protected override void OnDestroy()
    {
        if (_cloud is null) return;
        _cloud.tokenReceived -= OnTokenReceived;
        _cloud.messageReceived -= OnMessageReceived;
    }
}

using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;

namespace Quenbor.Services;

/// <summary>Decides once per run whether the player should update: a remote required version newer than this build
/// opens the compulsory popup, otherwise an update the publisher offers opens the optional one. Confirming runs the
/// download with its progress in <see cref="m_txtProgressMsg"/>; the verified build is put in place between rounds.</summary>
/// <remarks>Versions are compared as dotted versions ("1.10" is newer than "1.9"); a remote value that is no version
/// asks for nothing. A failed check never blocks the game.</remarks>
public sealed class UpdateCheck : SingletonBehaviour<UpdateCheck>
{
    /// <summary>The remote-config key and default of the required version.</summary>
    public const string DefaultVersion = "0.001";

    public Text m_txtProgressMsg = null!;
    public AppUpdateClient? m_appUpdateManager;
    /// <summary>Where the popups are created.</summary>
    public Transform TRM_PopUp = null!;
    public Template<POP_Update> PRB_PopUp = null!;
    /// <summary>The open compulsory or optional popup; null while closed.</summary>
    public GameObject? OBJ_PopUpCompulsion, OBJ_PopUp;
    public Button BTN_Update = null!;
    /// <summary>The update button's label.</summary>
    public Text TXT_Update = null!;
    public Button? BTN_CheckCompulsion, BTN_CancleCompulsion, BTN_Check, BTN_Cancle;
    public Text? TXT_Title, TXT_Info, TXT_Check, TXT_Cancle;
    public Text? TXT_TitleCompulsion, TXT_InfoCompulsion, TXT_CheckCompulsion, TXT_CancleCompulsion;
    public string sVersion = "version";
    public bool bCompulsion;
    /// <summary>What the optional confirm does: 1 the update, 2 resume the one in progress, otherwise the store page.</summary>
    public int UpdateType;
    public AppUpdateInfo? UpdateInfo;

    /// <summary>An update flow is downloading or installing: the buttons that would start another are off.</summary>
    public bool bFlowRunning { get; private set; }

    protected override void Awake()
    {
        UDL.Log("UpdateCheck", "Awake Start");
        DontDestroyOnLoad(gameObject);
        sVersion = "version_android";
        BTN_Update.onClick.AddListener(Click_Update);
        BTN_Update.gameObject.SetActive(false);
        SetProgress("");
        UDL.Log("UpdateCheck", "Awake End");
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        UDL.Log("Update Start");
        yield return null;
        bool? available = null;
        if (engine.services.TryGet<CloudSuite>() is { } cloud) cloud.CheckDependencies(ok => available = ok);
        else available = false;
        yield return new WaitUntil(() => available is not null);
        if (available != true || engine.services.TryGet<RemoteConfig>() is not { } remote)
        {
            DevConsole.Error("Could not resolve all cloud dependencies: UnavailableOther");
            ServicesReady.Instance.SetUnavailable();
            yield break;
        }
        ServicesReady.Instance.SetReady();
        if (QZ_Login.Exists) QZ_Login.Instance.bServicesReady = true;
        UDL.Log("Update init");
        var defaults = remote.SetDefaultsAsync(new Dictionary<string, string> { [sVersion] = DefaultVersion });
        yield return new WaitUntil(() => defaults.IsCompleted);
        // No remote configuration set: the defaults stand, and there is nothing to fetch or to report.
        if (!remote.configured) yield break;
        DevConsole.Log("RemoteConfig configured and ready!");
        var fetch = remote.FetchAsync(TimeSpan.Zero);
        yield return new WaitUntil(() => fetch.IsCompleted);
        DevConsole.Log(fetch.Result switch
        {
            FetchOutcome.Canceled => "Fetch canceled.",
            FetchOutcome.Faulted => "Fetch encountered an error.",
            _ => "Fetch completed successfully!",
        });
        switch (remote.lastFetchStatus)
        {
            case LastFetchStatus.Success:
                var activate = remote.ActivateAsync();
                yield return new WaitUntil(() => activate.IsCompleted);
                DevConsole.Log($"Remote data loaded and ready (last fetch time {remote.fetchTime:O}).");
                VersionCompare(remote.GetString(sVersion));
                break;
            case LastFetchStatus.Failure:
                DevConsole.Log(remote.lastFailureReason == FetchFailureReason.Throttled
                    ? "Fetch throttled until " + remote.throttledEndTime.ToString("O")
                    : "Fetch failed for unknown reason");
                UDL.Log("RemoteConfig", remote.lastFailureMessage);
                break;
            case LastFetchStatus.Pending:
                DevConsole.Log("Latest Fetch call still pending.");
                break;
        }
    }

    void VersionCompare(string _sRemote)
    {
        var app = engine.services.Get<IApplicationServices>().version;
        DevConsole.Log("Current Data:");
        DevConsole.Log("version: " + app + " _ " + _sRemote);
        if (GameVersion.IsOlder(app, _sRemote))
        {
            bCompulsion = true;
            OpenPopUp();
        }
        else StartCoroutine(checkForUpdate());
    }

    // ---------------------------------------------------------------- the checks

    /// <summary>Asks whether the publisher offers an update; opens the optional popup when one is there.</summary>
    public IEnumerator checkForUpdate() => Check(_bCompulsion: false);

    /// <summary>Asks again and, when an update is there, runs it without a popup.</summary>
    public IEnumerator checkForUpdateCompulsion() => Check(_bCompulsion: true);

    IEnumerator Check(bool _bCompulsion)
    {
        string sStep = _bCompulsion ? "checkForUpdateCompulsion" : "checkForUpdate";
        SetProgress("Checking Update Information ...");
        UDL.Log(sStep, 0);
        yield return null;
        UDL.Log(sStep, 111);
        m_appUpdateManager = engine.services.TryGet<AppUpdateClient>();
        var request = m_appUpdateManager?.GetAppUpdateInfoAsync() ?? Task.FromResult(new AppUpdateInfoResult(null, AppUpdateErrorCode.ErrorApiNotAvailable));
        UDL.Log(sStep, 1);
        yield return new WaitUntil(() => request.IsCompleted);
        UDL.Log(sStep, 2);
        var result = request.Result;
        if (result.info is { } info)
        {
            UpdateInfo = info;
            UDL.Log(sStep, 3, info, info.updateAvailability);
            // Nothing to download now: the checking text goes, so the screen does not say it is still checking.
            if (!_bCompulsion || info.updateAvailability is not (UpdateAvailability.UpdateAvailable or UpdateAvailability.DeveloperTriggeredUpdateInProgress))
                SetProgress("");
            switch (info.updateAvailability)
            {
                case UpdateAvailability.UpdateAvailable:
                    UpdateType = 1;
                    if (_bCompulsion) yield return CheckUpdateAvailability(info);
                    else OpenPopUp();
                    break;
                case UpdateAvailability.DeveloperTriggeredUpdateInProgress:
                    UpdateType = 2;
                    if (_bCompulsion) yield return DeveloperTriggeredUpdateInProgress(info);
                    else OpenPopUp();
                    break;
                case UpdateAvailability.UpdateNotAvailable:
                    yield return null;
                    if (!_bCompulsion) BTN_Update.gameObject.SetActive(false);
                    break;
                default:
                    UDL.Log(sStep, 4);
                    yield return null;
                    break;
            }
        }
        else
        {
            // Nothing could be asked: with a compulsory update pending the player may try again from its button.
            SetProgress(_bCompulsion ? "Failed" : "");
        }
        UDL.Log(sStep, 5, result.error);
        yield return null;
    }

    // ---------------------------------------------------------------- the update flows

    /// <summary>Downloads and verifies the update, then puts it in place at the next safe point and restarts.</summary>
    public IEnumerator CheckUpdateAvailability(AppUpdateInfo _cInfo) => RunUpdate(_cInfo, _bResume: false);

    /// <summary>Resumes a download begun earlier, then the same as <see cref="CheckUpdateAvailability"/>.</summary>
    public IEnumerator DeveloperTriggeredUpdateInProgress(AppUpdateInfo _cInfo) => RunUpdate(_cInfo, _bResume: true);

    IEnumerator RunUpdate(AppUpdateInfo _cInfo, bool _bResume)
    {
        if (bFlowRunning || m_appUpdateManager is null) yield break;
        SetFlowRunning(true);
        var request = m_appUpdateManager.StartUpdate(_cInfo, AppUpdateType.Immediate);
        while (!request.isDone)
        {
            if (_bResume) yield return WaitForEndOfFrame.Instance;
            if (ProgressText(request, _bResume) is { } text) SetProgress(text);
            if (!_bResume) yield return null;
        }
        var final = request;
        if (request.status == AppUpdateStatus.Downloaded)
        {
            SetProgress("Downloaded !!");
            // The new build goes in between rounds, never in the middle of one.
            yield return new WaitUntil(IsSafePoint);
            final = m_appUpdateManager.CompleteUpdate();
            while (!final.isDone)
            {
                yield return WaitForEndOfFrame.Instance;
                SetProgress(final.status.ToString());
            }
        }
        SetProgress(final.status.ToString());
        if (final.errorMessage.Length > 0)
        {
            UDL.Log("Update", final.status, final.errorCode, final.errorMessage);
            DevConsole.Warn($"Update {final.status}: {final.errorMessage}");
        }
        yield return null;
        DevConsole.Log("=============== " + final.status);
        if (!bCompulsion || final.status == AppUpdateStatus.Installed) BTN_Update.gameObject.SetActive(false);
        SetFlowRunning(false);
        yield return null;
    }

    /// <summary>The progress line for a request's status; null where the flow leaves the text as it is.</summary>
    public static string? ProgressText(AppUpdateRequest _cRequest, bool _bResume)
    {
        int percent = (int)MathF.Floor(_cRequest.downloadProgress * 100);
        return _cRequest.status switch
        {
            AppUpdateStatus.Downloaded => "Downloaded !!",
            AppUpdateStatus.Downloading => $"Downloading ... {percent}%",
            AppUpdateStatus.Pending when !_bResume => $"Pending ... {percent}%",
            _ => null,
        };
    }

    /// <summary>No round is being played: the start screen, the result, or a scene without a round.</summary>
    public static bool IsSafePoint() =>
        (GameEngine.Running is { } engine ? Answerers.Find<IRoundStatus>(engine) : null) is not { isPlaying: true, isOver: false };

    void SetFlowRunning(bool _b)
    {
        bFlowRunning = _b;
        foreach (var b in new[] { BTN_Check, BTN_CheckCompulsion, BTN_Update })
            if (b is not null) b.interactable = !_b;
    }

    void SetProgress(string _sText)
    {
        m_txtProgressMsg.text = _sText;
        // The progress strip shows only while it has something to say.
        m_txtProgressMsg.transform.parent!.gameObject.SetActive(_sText.Length > 0);
    }

    // ---------------------------------------------------------------- the popups and their buttons

    /// <summary>The update button: reopens the pending popup.</summary>
    public void Click_Update()
    {
        if (bFlowRunning) return;
        OpenPopUp();
    }

    void OpenPopUp()
    {
        BTN_Update.gameObject.SetActive(true);
        if (OBJ_PopUp is not null || OBJ_PopUpCompulsion is not null) return;
        var pop = PRB_PopUp.Instantiate(TRM_PopUp);
        if (bCompulsion)
        {
            OBJ_PopUpCompulsion = pop.gameObject;
            (BTN_CheckCompulsion, BTN_CancleCompulsion) = (pop.BTN_Check, pop.BTN_Cancle);
            (TXT_TitleCompulsion, TXT_InfoCompulsion, TXT_CheckCompulsion, TXT_CancleCompulsion) = (pop.TXT_Title, pop.TXT_Info, pop.TXT_Check, pop.TXT_Cancle);
            pop.BTN_Check.onClick.AddListener(Click_CheckCompulsion);
            pop.BTN_Cancle.onClick.AddListener(Click_CancleCompulsion);
            pop.cCancel = Click_CancleCompulsion;
        }
        else
        {
            OBJ_PopUp = pop.gameObject;
            (BTN_Check, BTN_Cancle) = (pop.BTN_Check, pop.BTN_Cancle);
            (TXT_Title, TXT_Info, TXT_Check, TXT_Cancle) = (pop.TXT_Title, pop.TXT_Info, pop.TXT_Check, pop.TXT_Cancle);
            pop.BTN_Check.onClick.AddListener(Click_Check);
            pop.BTN_Cancle.onClick.AddListener(Click_Cancle);
            pop.cCancel = Click_Cancle;
        }
        pop.PopUpStart(null, false, false);
        TextInit();
        SetFlowRunning(bFlowRunning);
    }

    /// <summary>The game font on the popups, then their eight texts.</summary>
    public void TextInit()
    {
        QZ_Util.TextChanger(false, transform);
        string title = QZ_Util.GetString("업데이트"), info = QZ_Util.GetString("새로운 업데이트 버젼이 있습니다. 업데이트 하시겠습니까?");
        string check = QZ_Util.GetString("확인"), cancel = QZ_Util.GetString("취소");
        TXT_Update.text = title;
        foreach (var (t, s) in new[] { (TXT_Title, title), (TXT_Info, info), (TXT_Check, check), (TXT_Cancle, cancel),
                     (TXT_TitleCompulsion, title), (TXT_InfoCompulsion, info), (TXT_CheckCompulsion, check), (TXT_CancleCompulsion, cancel) })
            if (t is not null) t.text = s;
    }

    /// <summary>Optional confirm: runs or resumes the update, or opens the store page; the popup stays open.</summary>
    public void Click_Check()
    {
        if (bFlowRunning) return;
        UDL.Log("UpdateType", UpdateType);
        if (UpdateType == 2 && UpdateInfo is not null) StartCoroutine(DeveloperTriggeredUpdateInProgress(UpdateInfo));
        else if (UpdateType == 1 && UpdateInfo is not null) StartCoroutine(CheckUpdateAvailability(UpdateInfo));
        else if (engine.services.TryGet<GameSettings>()?.Get("Links:Store") is { Length: > 0 } store)
            engine.services.Get<IApplicationServices>().OpenURL(store);
    }

    /// <summary>Optional cancel: the popup goes and so does the update button.</summary>
    public void Click_Cancle()
    {
        Close(ref OBJ_PopUp);
        BTN_Update.gameObject.SetActive(false);
    }

    /// <summary>Compulsory confirm: the compulsory check runs the update; the popup goes.</summary>
    public void Click_CheckCompulsion()
    {
        if (bFlowRunning) return;
        StartCoroutine(checkForUpdateCompulsion());
        Close(ref OBJ_PopUpCompulsion);
    }

    /// <summary>Compulsory cancel: the popup goes, the update button stays so the player can come back to it.</summary>
    public void Click_CancleCompulsion() => Close(ref OBJ_PopUpCompulsion);

    static void Close(ref GameObject? _objPopUp)
    {
        if (_objPopUp?.GetComponent<POP_Update>() is { isClosing: false } pop) pop.Close(EDelegate.CLOSE);
        _objPopUp = null;
    }
}

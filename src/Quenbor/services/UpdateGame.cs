using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Scenes;

namespace Quenbor.Services;

/// <summary>The start-up gate of the logo scene: while the logo plays it asks whether an update is out; when the logo
/// ends it either runs an update the publisher marked immediate (progress on screen, Escape cancels) or goes on to
/// "Scene_First".</summary>
/// <remarks>The gate never holds the game: an answer not in by the end of the logo, a failed request, a cancelled or
/// failed update all go on to "Scene_First".</remarks>
public sealed class UpdateGame : Behaviour
{
    /// <summary>Seconds a failed or cancelled update's status stays on screen before the game goes on.</summary>
    public const float FailureShowSeconds = 1.5f;

    /// <summary>Seconds the gate waits after the logo for an answer still on its way (a skipped logo ends early).</summary>
    public const float AnswerGraceSeconds = 2f;

    public AppUpdateClient? appUpdateManager;
    /// <summary>Progress of an immediate update; set in the scene.</summary>
    public Text TXT_Progress = null!;
    /// <summary>Stops the download; set in the scene.</summary>
    public Button BTN_Cancel = null!;

    Task<AppUpdateInfoResult>? _cInfo;
    bool _bProceed, _bGone;

    /// <summary>The answer to "is there an update?" is in (or nothing was asked).</summary>
    public bool bAnswered => _cInfo?.IsCompleted ?? true;

    /// <summary>The update request running at start-up, if any.</summary>
    public AppUpdateRequest? cRequest { get; private set; }

    protected override void Awake()
    {
        appUpdateManager = engine.services.TryGet<AppUpdateClient>();
        BTN_Cancel.onClick.AddListener(Cancel);
        ShowProgress(false);
    }

    protected override void Start()
    {
        _cInfo = appUpdateManager?.GetAppUpdateInfoAsync();
        StartCoroutine(Gate());
    }

    /// <summary>The logo has ended: decide now. With the answer in and no update to run, the first scene is asked for in
    /// this very frame, as it would be without a gate.</summary>
    public void Proceed()
    {
        _bProceed = true;
        if (bAnswered && ImmediateUpdate() is null) GoOn();
    }

    /// <summary>The update to run at start-up: one that is there and that the publisher allows to run at once.</summary>
    AppUpdateInfo? ImmediateUpdate() =>
        _cInfo is { IsCompletedSuccessfully: true } task
        && task.Result.info is { updateAvailability: UpdateAvailability.UpdateAvailable or UpdateAvailability.DeveloperTriggeredUpdateInProgress, isImmediateAllowed: true } info
            ? info : null;

    protected override void Update()
    {
        if (engine.input.GetKeyDown(Key.Escape) || engine.input.GetPadButtonDown(PadButton.East)) Cancel();
    }

    /// <summary>Stops the running download; the game then goes on to "Scene_First".</summary>
    public void Cancel()
    {
        if (cRequest is { isDone: false }) cRequest.Cancel();
    }

    IEnumerator Gate()
    {
        yield return new WaitUntil(() => _bProceed);
        if (_bGone) yield break;
        double until = engine.time.realtimeSinceStartup + AnswerGraceSeconds;
        yield return new WaitUntil(() => bAnswered || engine.time.realtimeSinceStartup >= until);
        if (_cInfo is not { IsCompleted: true } info)
        {
            GoOn();
            yield break;
        }
        if (info.Result.error == AppUpdateErrorCode.ErrorUnknown) DevConsole.Log("there is some errors");
        if (ImmediateUpdate() is not { } update)
        {
            GoOn();
            yield break;
        }
        ShowProgress(true);
        cRequest = appUpdateManager!.StartUpdate(update, AppUpdateType.Immediate);
        while (!cRequest.isDone)
        {
            TXT_Progress.text = UpdateCheck.ProgressText(cRequest, false) ?? cRequest.status.ToString();
            yield return null;
        }
        var final = cRequest.status == AppUpdateStatus.Downloaded ? appUpdateManager.CompleteUpdate() : cRequest;
        // Putting the build in place runs in the background; the frames go on meanwhile.
        while (!final.isDone)
        {
            TXT_Progress.text = final.status.ToString();
            yield return null;
        }
        TXT_Progress.text = final.status.ToString();
        if (final.status == AppUpdateStatus.Installed) yield break;
        if (final.errorMessage.Length > 0) UDL.Log("UpdateGame", final.status, final.errorCode, final.errorMessage);
        yield return new WaitForSecondsRealtime(FailureShowSeconds);
        GoOn();
    }

    // The line sits on a strip of its own, shown only while an update runs.
    void ShowProgress(bool _b) => (TXT_Progress.transform.parent ?? TXT_Progress.transform).gameObject.SetActive(_b);

    void GoOn()
    {
        if (_bGone) return;
        _bGone = true;
        engine.scenes.LoadScene(GameScenes.First);
    }
}

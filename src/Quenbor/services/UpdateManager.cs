using System.Collections;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Services;

/// <summary>Runs a background update as soon as it is created: downloads an offered update while the game plays and
/// puts it in place at the next safe point (see <see cref="UpdateCheck.IsSafePoint"/>).</summary>
public sealed class UpdateManager : Behaviour
{
    public AppUpdateClient? appUpdateManager;

    /// <summary>The last request this updater ran.</summary>
    public AppUpdateRequest? cRequest { get; private set; }

    protected override void Awake() => StartCoroutine(Run());

    IEnumerator Run()
    {
        appUpdateManager = engine.services.TryGet<AppUpdateClient>();
        if (appUpdateManager is null) yield break;
        var info = appUpdateManager.GetAppUpdateInfoAsync();
        yield return new WaitUntil(() => info.IsCompleted);
        if (info.Result.info is not { } update) yield break;
        var type = update.updateAvailability switch
        {
            UpdateAvailability.UpdateAvailable => AppUpdateType.Flexible,
            UpdateAvailability.DeveloperTriggeredUpdateInProgress => AppUpdateType.Immediate,
            _ => (AppUpdateType?)null,
        };
        if (type is null)
        {
            yield return null;
            yield break;
        }
        cRequest = appUpdateManager.StartUpdate(update, type.Value);
        while (!cRequest.isDone) yield return type == AppUpdateType.Flexible ? null : WaitForEndOfFrame.Instance;
        if (cRequest.status != AppUpdateStatus.Downloaded) yield break;
        yield return new WaitUntil(UpdateCheck.IsSafePoint);
        cRequest = appUpdateManager.CompleteUpdate();
        while (!cRequest.isDone) yield return WaitForEndOfFrame.Instance;
    }
}

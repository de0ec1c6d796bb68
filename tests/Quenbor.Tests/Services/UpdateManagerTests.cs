/*
 * Drives the background update manager, alone in its scene, against the loopback server: a test
 * publishes a build, calls Create to start the game with that component, then steps frames until
 * the restart counter or the server's request count shows the outcome.
 */
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Services;

namespace Quenbor.Tests.Services;

public sealed class UpdateManagerTests : IDisposable
{
    readonly UpdateRun _run = new();

    public void Dispose() => _run.Dispose();

    UpdateManager Create()
    {
        _run.Config("{}");
        _run.Start(e => new GameObject(e, "UpdateManager").AddComponent<UpdateManager>());
        return _run.engine.Objects.FindObjectOfType<UpdateManager>()!;
    }

    [Fact]
    public void An_offered_update_is_downloaded_in_the_background_and_put_in_place()
    {
        _run.Publish("1.4", chunkDelayMs: 0);
        var manager = Create();
        Assert.True(_run.Until(() => _run.restarts == 1));
        Assert.Equal(AppUpdateStatus.Installed, manager.cRequest!.status);
    }

    [Fact]
    public void With_no_newer_build_it_downloads_nothing()
    {
        _run.Publish("1.1");
        var manager = Create();
        Assert.True(_run.Until(() => _run.server.CountOf("/manifest") == 1));
        // The manifest has been requested by now; these frames give an unwanted download the
        // chance to begin.
        _run.host.Run(30);
        Assert.Null(manager.cRequest);
        Assert.Equal(0, _run.server.CountOf("/build.pkg"));
    }
}

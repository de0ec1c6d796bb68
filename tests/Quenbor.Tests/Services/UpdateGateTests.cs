/*
 * Runs a headless game from its logo scene against a loopback update server and checks what the
 * start-up gate does with each kind of answer: go on, install and restart, be cancelled, fail, or
 * wait no longer. A test first publishes a build on the shared UpdateRun, then calls StartAtLogo,
 * which creates the host, and only after that may it look up the gate. From there frames are
 * stepped by hand or through Until, which paces them in real time.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Scenes;
using Quenbor.Services;

namespace Quenbor.Tests.Services;

public sealed class UpdateGateTests : IDisposable
{
    readonly UpdateRun _run = new();

    public void Dispose() => _run.Dispose();

    UpdateGame Gate() => _run.engine.Objects.FindObjectOfType<UpdateGame>()!;

    void StartAtLogo(bool skip = true, bool waitForAnswer = true)
    {
        _run.Config("{}");
        _run.Start(start: GameScenes.Logo);
        _run.host.Step(); // the gate asks
        // The answer is awaited without running frames, so the clip cannot end first however slow the machine is;
        // the skip then stands for the end of a clip of some seconds.
        if (waitForAnswer) Assert.True(SpinWait.SpinUntil(() => Gate().bAnswered, TimeSpan.FromSeconds(20)), "no answer");
        if (skip) _run.engine.Objects.FindObjectOfType<Logo>()!.Skip();
    }

    [Fact]
    public void With_no_update_the_gate_goes_on_to_the_first_scene_at_the_end_of_the_logo()
    {
        // The game itself runs as 1.1, so this build is not newer.
        _run.Publish("1.1");
        StartAtLogo(skip: false);
        // The gate has its answer before the clip ends; it still waits for the end.
        _run.host.Run(10);
        Assert.Equal(GameScenes.Logo, _run.engine.scenes.activeScene);
        _run.engine.Objects.FindObjectOfType<Logo>()!.Skip();
        // Until looks only between frames, so either scene counts as proof that the logo was left.
        Assert.True(_run.Until(() => _run.engine.scenes.activeScene == GameScenes.First || _run.engine.scenes.activeScene == GameScenes.Game));
    }

    [Fact]
    public void An_update_the_publisher_marks_immediate_runs_at_start_up_with_its_progress_and_restarts()
    {
        _run.Publish("1.5", immediate: true);
        StartAtLogo();
        var gate = Gate();
        var seen = new List<string>();
        // The condition doubles as a probe: it records the text before each frame until the
        // restart is counted.
        Assert.True(_run.Until(() => { seen.Add(gate.TXT_Progress.text); return _run.restarts == 1; }));
        Assert.Contains(seen, s => s.StartsWith("Downloading ... ", StringComparison.Ordinal));
        _run.host.Run(5);
        Assert.Equal(GameScenes.Logo, _run.engine.scenes.activeScene);
        Assert.Equal("Installed", gate.TXT_Progress.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_immediate_update_goes_on_to_the_first_scene(bool byButton)
    {
        // 400,000 bytes in chunks of 20,000 make 20 chunks; at 200 ms each the download takes
        // about 4 s, which leaves time to cancel it.
        _run.Publish("1.5", immediate: true, chunkDelayMs: 200);
        StartAtLogo();
        var gate = Gate();
        Assert.True(_run.Until(() => gate.cRequest?.status == AppUpdateStatus.Downloading), $"no download: {gate.cRequest?.status}");
        if (byButton) _run.Click(gate.BTN_Cancel);
        else _run.host.Press(Key.Escape);
        Assert.True(_run.Until(() => _run.engine.scenes.activeScene != GameScenes.Logo),
            $"still at the logo: {gate.cRequest?.status} {gate.TXT_Progress.text} {gate.cRequest?.downloadProgress}");
        // The gate was taken while the logo was up, so its request can still be read after the
        // scene has changed.
        Assert.Equal(AppUpdateStatus.Canceled, gate.cRequest!.status);
        Assert.Equal(0, _run.restarts);
    }

    [Fact]
    public void A_failed_immediate_update_shows_its_status_and_goes_on_to_the_first_scene()
    {
        var bad = (byte[])_run.payload.Clone();
        // Publish signs the intact payload but serves this copy, which has the same length and one
        // flipped bit.
        bad[10] ^= 1;
        _run.Publish("1.5", immediate: true, body: bad, chunkDelayMs: 0);
        StartAtLogo();
        var gate = Gate();
        Assert.True(_run.Until(() => gate.TXT_Progress.text == "Failed"));
        Assert.Equal(GameScenes.Logo, _run.engine.scenes.activeScene);
        Assert.True(_run.Until(() => _run.engine.scenes.activeScene != GameScenes.Logo));
        Assert.Equal(0, _run.restarts);
    }

    [Fact]
    public void A_slow_manifest_does_not_hold_the_start_up()
    {
        _run.Publish("1.5", immediate: true);
        // Publish creates the route, so the delay can only be put on it afterwards.
        _run.server.routes["/manifest"] = _run.server.routes["/manifest"] with { delayMs = 10_000 };
        StartAtLogo(waitForAnswer: false);
        _run.host.RunSeconds(UpdateGame.AnswerGraceSeconds + 0.2f);
        // The pattern also holds when the gate is gone along with its scene.
        Assert.False(Gate() is { bAnswered: true });
        Assert.NotEqual(GameScenes.Logo, _run.engine.scenes.activeScene);
    }
}

using System.Numerics;
using System.Security.Cryptography;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>"Watch" on the result plays the game just played in the viewer, which pauses, steps and speeds it, ends on
/// the recorded score and leaves the player's data as it was.</summary>
public class ReplayViewerTests
{
    static readonly string Tables = ReplayFile.TablesChecksum(new ResourceLoader());

    /// <summary>Stands in for starting the game again: it keeps the command line the viewer would be started with.</summary>
    sealed class KeptCommand : ReplayWatch
    {
        public string[]? args;
        protected override bool Start(string[] a)
        {
            args = a;
            return true;
        }
    }

    static void ClickOn(HeadlessHost host, Behaviour control)
    {
        host.Step(); // laid out
        var rt = RectTransform.Of(control.gameObject);
        Canvas? canvas = null;
        for (var p = control.transform; p is not null; p = p.parent) canvas = p.gameObject.GetComponent<Canvas>() ?? canvas;
        var r = rt.rect;
        host.Click(Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), canvas!.LocalToView(rt.transform)));
        host.Step();
    }

    static Dictionary<string, string> Snapshot(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Watch_on_the_result_replays_the_game_with_pause_step_and_speed_to_its_recorded_score_touching_no_player_data()
    {
        using var dir = new TempDir();
        var watch = new KeptCommand();
        ReplayFile game;
        using (var run = new PlayRun { autoplay = true, tables = Tables })
        {
            var options = run.Prepare(new HostOptions { seed = 21, dataDir = dir.path, skipDrawing = true, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] });
            using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
            {
                Program.RegisterScenes(e);
                run.Attach(e);
                e.services.Register<ReplayWatch>(watch);
            });
            Program.Begin(host.engine, GameScenes.Game);
            POP_Result? Shown() => PopupManager.cStack.Peek() as POP_Result is { bInputPossible: true } r ? r : null;
            Assert.True(host.RunUntil(() => Shown() is not null, 12000), "no result");
            var result = Shown()!;
            Assert.True(result.BTN_Watch.gameObject.activeInHierarchy);
            ClickOn(host, result.BTN_Watch);
            Assert.NotNull(watch.args);
            Assert.Equal(["--replay", "--watch"], watch.args.Where(a => a.StartsWith("--", StringComparison.Ordinal)));
            game = ReplayFile.Load(watch.args[1], Tables);
            Assert.False(game.unfinished);
            Assert.True(game.score > 0);
            host.Run(120);
        }
        var before = Snapshot(dir.path);

        using var viewed = new PlayRun { replay = game, watch = true, tables = Tables };
        var watchOptions = viewed.Prepare(new HostOptions { seed = 0, skipDrawing = true });
        Assert.NotEqual(dir.path, watchOptions.dataDir);
        using (var viewer = new HeadlessHost(DesktopPlatform.Default, watchOptions, (e, _) =>
        {
            Program.RegisterScenes(e);
            viewed.Attach(e);
        }))
        {
            Program.Begin(viewer.engine, GameScenes.Game);
            var engine = viewer.engine;
            var session = engine.services.Get<RoundInput>();
            Assert.True(viewer.RunUntil(() => session.tick > 50, 3000), "the replay does not play");
            var controls = engine.services.Get<ReplayViewer>();

            ClickOn(viewer, controls.BTN_Pause);
            Assert.True(controls.paused);
            int held = session.tick;
            viewer.Run(60);
            Assert.Equal(held, session.tick);
            viewer.Press(Key.Right);
            viewer.Run(5);
            Assert.Equal(held + 1, session.tick);
            ClickOn(viewer, controls.BTN_Step);
            viewer.Run(5);
            Assert.Equal(held + 2, session.tick);

            viewer.Press(Key.Space);
            viewer.Step();
            Assert.False(controls.paused);
            int from = session.tick;
            viewer.Run(60);
            int normal = session.tick - from;
            ClickOn(viewer, controls.BTN_Speeds[^1]);
            Assert.Equal(4, controls.speed);
            from = session.tick;
            viewer.Run(60);
            Assert.InRange(session.tick - from, normal * 3, normal * 5);

            Assert.True(viewer.RunUntil(() => controls.finished, 60000), "the replay does not end");
            Assert.Null(controls.departure);
            Assert.Equal(game.score, engine.singles.Get<Manager_InGame>()!.nScore);
            Assert.Contains(game.score.ToString(System.Globalization.CultureInfo.InvariantCulture), controls.TXT_Status.text);
            // It stays at its end until the player goes back.
            viewer.Run(30);
            Assert.True(controls.finished);
            viewer.Press(Key.Escape);
            viewer.Step();
            Assert.True(engine.services.Get<Quenbor.Platform.Desktop.Services.IApplicationServices>().quitRequested);
        }
        Assert.Equal(before, Snapshot(dir.path));
    }
}

/*
 * Starts headless hosts with chosen --set arguments and reads the view's size and the key bindings
 * back from the engine. A bare GameEngine is built as well, to show which values come from the
 * engine and which from the desktop platform.
 */
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Hosting;

/// <summary>The view's shape and the keys' meanings are the game's settings, handed to the platform at start-up.</summary>
public class ViewAndKeysTests
{
    /// <summary>
    /// Turns each "key=value" into the pair --set, key=value, as on a command line, and registers
    /// the test scenes. The caller disposes the host.
    /// </summary>
    static HeadlessHost Host(TempDir dir, params string[] settings) => new(
        DesktopPlatform.Default, new HostOptions { dataDir = dir.path, seed = 1, settingArgs = settings.SelectMany(s => new[] { "--set", s }).ToArray() },
        (e, _) => TestScenes.Register(e));

    [Fact]
    public void The_view_takes_the_shape_the_settings_give()
    {
        using var dir = new TempDir();
        using (var game = Host(dir))
            Assert.Equal((540, 1140, 9f / 19f), (game.engine.screen.width, game.engine.screen.height, game.engine.screen.aspect));
        using (var other = Host(dir, "View:Width=600", "View:Height=800"))
            Assert.Equal((600, 800, 0.75f), (other.engine.screen.width, other.engine.screen.height, other.engine.screen.aspect));
        // The refusal comes while the host is built; Dispose only matters if no exception is
        // thrown, so that the host is not left open.
        Assert.Contains("View:Width", Assert.Throws<SettingsException>(() => Host(dir, "View:Width=0").Dispose()).Message);
    }

    [Fact]
    public void Without_settings_the_view_is_a_neutral_portrait_and_no_key_has_a_meaning()
    {
        // No host and no platform here, hence 9:16 instead of the 540 by 1140 seen above.
        var engine = new GameEngine(seed: 1);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (engine.screen.width, engine.screen.height));
        Assert.Equal(9f / 16f, engine.screen.aspect);
        Assert.Empty(engine.input.bindings.actions);
    }

    [Fact]
    public void The_ads_test_scene_answers_the_keys_the_settings_bind()
    {
        using var dir = new TempDir();
        using var host = Host(dir, "Input:Keys:AdsTestSuite=Tab");
        host.engine.LoadSceneNow(AdsShowcaseScene.Banner);
        host.Run(3);
        var net = (SimulatedAdNetwork)host.engine.services.Get<IAdNetwork>();
        // F3 is pressed first to show that it does not open the suite while the setting binds Tab.
        host.Press(Key.F3);
        Assert.False(net.isTestSuiteOpen);
        host.Press(Key.Tab);
        Assert.True(net.isTestSuiteOpen);
    }
}

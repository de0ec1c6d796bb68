/*
 * Drives the headless host inside the test process, frame by frame, and checks that it is
 * repeatable, that its clock follows the frames, that input arrives and that screenshots are
 * right. Each test makes a host on its own temporary folder, adds small behaviours or loads a test
 * scene, then steps it with Run, Click or Press and looks at the result. No window or real waiting
 * is involved, so equal seeds and equal input must give equal games.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>Drops objects at random places, moved by scripted pointer presses, and reports where everything ended.</summary>
    sealed class Scatter : Behaviour
    {
        protected override void Update()
        {
            if (engine.input.GetMouseButtonDown(0))
            {
                var go = new GameObject(engine, "dot");
                // Position and later drift both draw from the engine's random numbers, so a change
                // in the seed, the number of frames or the order of objects shows in the end
                // positions.
                go.transform.localPosition = new Vector2(engine.input.mousePosition.X + Random.Range(-5f, 5f), Random.Range(0, 100));
            }
            foreach (var g in engine.Objects.All)
                if (g.name == "dot") g.transform.localPosition += new Vector2(Random.Range(-1f, 1f), -Time.deltaTime);
        }
    }

    static string Play(int seed)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = seed, dataDir = dir.path });
        new GameObject(host.engine, "scatter").AddComponent<Scatter>();
        // Ten presses at x = 0, 20, up to 180, with seven frames after each for the dots to drift.
        for (int i = 0; i < 10; i++)
        {
            host.Click(new Vector2(20 * i, 300));
            host.Run(7);
        }
        // Built while the host is still alive. Four decimals are enough to tell two games apart,
        // and the semicolon lets the caller count the dots.
        return string.Join(";", host.engine.Objects.All.Where(g => g.name == "dot").Select(g => g.transform.position.ToString("F4", null)));
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_game()
    {
        var a = Play(11);
        Assert.Equal(a, Play(11));
        // Without this, a host that ignored its seed would pass the check above.
        Assert.NotEqual(a, Play(12));
        // One dot for each of the ten clicks; if the clicks never arrived, the empty text would
        // split into a single part.
        Assert.Equal(10, a.Split(';').Length);
    }

    [Fact]
    public void Real_time_advances_with_the_frames_and_keys_reach_the_game()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = dir.path });
        host.Run(120);
        // 120 frames make 2 seconds, so a frame counts as 1/60 s however fast the machine runs
        // them. The game time is a float and is compared to fewer decimals.
        Assert.Equal(2.0, host.engine.time.realtimeSinceStartup, 6);
        Assert.Equal(2f, host.engine.time.time, 3);
        bool sawBack = false;
        new GameObject(host.engine, "k").AddComponent(new KeyProbe(() => sawBack = true));
        // Press itself has to run a frame, as the flag is checked right after it.
        host.Press(Key.Escape);
        Assert.True(sawBack);
    }

    sealed class KeyProbe(Action onBack) : Behaviour
    {
        protected override void Update()
        {
            if (engine.input.GetKeyDown(Key.Escape)) onBack();
        }
    }

    [Fact]
    public void A_headless_screenshot_shows_the_test_scene()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        // The test scenes are registered while the host is built, so that LoadSceneNow can find
        // them by name.
        using (var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = dir.path, screenshot = shot }, (e, _) => TestScenes.Register(e)))
        {
            host.engine.LoadSceneNow(TestScenes.Engine);
            host.Run(10);
        }
        var t = ResourceLoader.DecodeTexture(shot);
        Assert.Equal((540, 1140), (t.width, t.height));
        // Four bytes a pixel, row by row: row 570 is half of 1140 and column 135 a quarter of 540,
        // so i = (570 * 540 + 135) * 4 = 1,231,740 is the red byte and i + 1 the green.
        int i = (570 * t.width + 135) * 4; // left of centre: the red square
        Assert.True(t.pixels[i] > 200 && t.pixels[i + 1] < 110, "red square expected");
    }

    /// <summary>Counts the frames handed to the real CPU back end.</summary>
    sealed class CountingBackend(IRenderBackend inner) : IRenderBackend
    {
        public int renders;
        public void Render(DrawList list, int viewWidth, int viewHeight)
        {
            renders++;
            inner.Render(list, viewWidth, viewHeight);
        }
        /// <summary>
        /// Passed on without counting, so the total holds only calls to Render.
        /// </summary>
        public void SaveScreenshot(string path) => inner.SaveScreenshot(path);
    }

    [Fact]
    public void A_headless_screenshot_draws_only_the_frame_it_saves()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 1, dataDir = dir.path, screenshot = shot }, (e, _) => TestScenes.Register(e));
        var render = RenderSystem.Of(host.engine);
        var counting = new CountingBackend(render.backend!);
        // Swapped in before the first frame runs; a frame drawn earlier would go uncounted.
        render.backend = counting;
        host.engine.LoadSceneNow(TestScenes.Engine);
        host.Run(30);
        // Thirty frames are played but one is drawn, as drawing on the CPU is wasted on frames
        // nobody sees. The size check below shows that this one is a full picture.
        Assert.Equal(1, counting.renders);
        var image = ResourceLoader.DecodeTexture(shot);
        Assert.Equal((host.engine.screen.width, host.engine.screen.height), (image.width, image.height));
    }
}

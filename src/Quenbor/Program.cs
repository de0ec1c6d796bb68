using System.CommandLine;
using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Hosting;
using Quenbor.Scenes;

namespace Quenbor;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed frame time, deterministic)." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random generator (default: from the clock)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the player's data (default: $XDG_DATA_HOME/quenbor)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the view after the last frame (with --frames)." };
        var lang = new Option<string?>("--lang") { Description = "Interface language code (en, kr, de, jp, tw, hi-in, fr, es, pt, it, ru, ur, th, vi, fil)." };
        var scene = new Option<string?>("--scene") { Description = "Start in a named scene instead of the logo (test scenes: Test_Engine, Test_UI, Test_Audio, Test_Physics, Test_Box, Test_Ads, Test_GameServices)." };
        var set = new Option<string[]>("--set") { Description = "Override a setting: --set Key=Value (repeatable)." };
        var root = new RootCommand("Quenbor: drop balls, merge equal ones, keep the box from overflowing.")
        {
            headless, frames, seed, dataDir, screenshot, lang, scene, set,
        };
        int exit = 0;
        root.SetAction(parse =>
        {
            var options = new HostOptions
            {
                seed = parse.GetValue(seed) ?? Environment.TickCount,
                frames = parse.GetValue(frames),
                dataDir = parse.GetValue(dataDir),
                screenshot = parse.GetValue(screenshot),
                language = parse.GetValue(lang),
                settingArgs = (parse.GetValue(set) ?? []).SelectMany(s => new[] { "--set", s }).ToArray(),
            };
            var start = parse.GetValue(scene) ?? GameScenes.Logo;
            exit = parse.GetValue(headless) ? RunHeadless(options, start) : RunWindow(options, start);
        });
        int parsed = root.Parse(args).Invoke();
        return parsed != 0 ? parsed : exit;
    }

    static void Configure(GameEngine engine, string start)
    {
        GameScenes.Register(engine);
        TestScenes.Register(engine);
        if (!engine.scenes.IsRegistered(start)) throw new ArgumentException($"Unknown scene \"{start}\".");
    }

    static int RunHeadless(HostOptions options, string start)
    {
        using var host = new HeadlessHost(options, (engine, _) => Configure(engine, start));
        host.engine.LoadSceneNow(start);
        host.Run(options.frames ?? 600);
        // Start-up stopped on a broken table or a failed download: the exit code tells the caller.
        return host.engine.Objects.FindObjectOfType<TableManager>()?.cStartupFailure is null ? 0 : 2;
    }

    static int RunWindow(HostOptions options, string start)
    {
        using var host = new WindowHost(options, "Quenbor", (engine, _) => Configure(engine, start));
        host.engine.LoadSceneNow(start);
        host.Run();
        return 0;
    }
}

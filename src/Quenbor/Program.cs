using System.CommandLine;
using Quenbor.Platform.Hosting;
using Quenbor.Scenes;

namespace Quenbor;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed frame time, deterministic)." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random generator.", DefaultValueFactory = _ => Environment.TickCount };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the player's data (default: $XDG_DATA_HOME/quenbor)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the view after the last frame." };
        var lang = new Option<string?>("--lang") { Description = "Interface language code (en, kr, de, jp, tw, hi-in, fr, es, pt, it, ru, ur, th, vi, fil)." };
        var set = new Option<string[]>("--set") { Description = "Override a setting: --set Key=Value (repeatable).", AllowMultipleArgumentsPerToken = false };
        var root = new RootCommand("Quenbor: drop balls, merge them, keep the box from overflowing.")
        {
            headless, frames, seed, dataDir, screenshot, lang, set,
        };
        int exit = 0;
        root.SetAction(parse =>
        {
            var options = new HostOptions
            {
                seed = parse.GetValue(seed),
                frames = parse.GetValue(frames),
                dataDir = parse.GetValue(dataDir),
                screenshot = parse.GetValue(screenshot),
                language = parse.GetValue(lang),
                settingArgs = (parse.GetValue(set) ?? []).SelectMany(s => new[] { "--set", s }).ToArray(),
            };
            exit = parse.GetValue(headless) ? RunHeadless(options) : 0;
        });
        int parsed = root.Parse(args).Invoke();
        return parsed != 0 ? parsed : exit;
    }

    static int RunHeadless(HostOptions options)
    {
        using var host = new HeadlessHost(options, (engine, _) => GameScenes.Register(engine));
        host.engine.LoadSceneNow(GameScenes.Logo);
        host.Run(options.frames ?? 600);
        return 0;
    }
}

using System.CommandLine;
using System.Reflection;
using Quenbor.Diagnostics;
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Hosting;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Scenes;

namespace Quenbor;

public static class Program
{
    /// <summary>Exit code of a run refused for its command line or settings, or stopped on broken game data.</summary>
    public const int ExitRefused = 2;

    /// <summary>The version the build was stamped with (the project's Version, set by the release script).</summary>
    public static string BuildVersion { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CrashReport.Install(args, BuildVersion);
        try { return Run(args, Console.Out, Console.Error); }
        catch (Exception e) { return CrashReport.Report(e, args, BuildVersion, Console.Error); }
    }

    /// <summary>Runs the game for a command line; the closing lines of a recorded, replayed or bot run go to
    /// <paramref name="output"/>, refusals to <paramref name="errors"/>.</summary>
    /// <param name="images">Pictures decoded by an earlier run of this process, to be shared with this one.</param>
    public static int Run(string[] args, TextWriter output, TextWriter errors, DecodedImages? images = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed frame time, deterministic)." };
        var frames = new Option<string?>("--frames") { Description = "Run this many frames (1 or more), then quit." };
        var seed = new Option<string?>("--seed") { Description = "Seed of the game's random generator (default: from the clock)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the player's data (default: $XDG_DATA_HOME/quenbor, %APPDATA%\\Quenbor on Windows)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the view after the last frame (with --frames)." };
        var lang = new Option<string?>("--lang") { Description = $"Interface language, kept for later runs ({string.Join(", ", LaunchChecks.LanguageCodes)})." };
        var scene = new Option<string?>("--scene") { Description = $"Start in a named scene instead of the logo ({string.Join(", ", LaunchChecks.SceneNames)})." };
        var set = new Option<string[]>("--set") { Description = "Override a setting: --set Key=Value (repeatable)." };
        var record = new Option<string?>("--record") { Description = "Record the run into a replay file, written when it ends." };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file back for its recorded length, then quit." };
        var watch = new Option<bool>("--watch") { Description = "With --replay: watch it in the window (Space pause, Right step, 1/2/4 speed, Escape back)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "The bot plays, game after game (with --headless --frames N, then prints its tally)." };
        var serve = new Option<bool>(ReplayServe.Option) { Description = "Play replays sent on the input one after another and answer each (how a server proves scores)." };
        var root = new RootCommand("Quenbor: drop balls, merge equal ones, keep the box from overflowing.")
        {
            headless, frames, seed, dataDir, screenshot, lang, scene, set, record, replay, watch, autoplay, serve,
        };
        int exit = 0;
        root.SetAction(parse =>
        {
            if (parse.GetValue(serve))
            {
                exit = ReplayServe.Start(args, errors);
                return;
            }
            try
            {
                var options = new HostOptions
                {
                    seed = parse.GetValue(seed) is { } s ? LaunchChecks.Seed(s) : Environment.TickCount,
                    frames = parse.GetValue(frames) is { } f ? LaunchChecks.Frames(f) : null,
                    dataDir = parse.GetValue(dataDir) is { } d ? LaunchChecks.DataDir(d) : null,
                    screenshot = parse.GetValue(screenshot) is { } shot ? LaunchChecks.Screenshot(shot) : null,
                    language = parse.GetValue(lang) is { } l ? LaunchChecks.Language(l) : null,
                    settingArgs = LaunchChecks.SettingArgs(parse.GetValue(set) ?? []),
                    testBuild = TestBuild.bCompiled,
                    version = BuildVersion,
                    images = images,
                };
                using var run = LaunchChecks.PlayRun(parse.GetValue(record), parse.GetValue(replay), parse.GetValue(autoplay), parse.GetValue(seed),
                    parse.GetValue(frames), parse.GetValue(dataDir), parse.GetValue(watch));
                options = run.Prepare(options);
                // A recorded, replayed or bot run starts at the play scene unless told otherwise.
                var start = parse.GetValue(scene) is { } named ? LaunchChecks.Scene(named) : run.active ? GameScenes.Game : GameScenes.Logo;
                exit = parse.GetValue(headless) ? RunHeadless(options, start, run, output, errors) : RunWindow(options, start, run, output, errors);
            }
            catch (Exception e) when (e is LaunchRefused or SettingsException or StorageUnusableException)
            {
                exit = Refuse(errors, e.Message);
            }
        });
        var result = root.Parse(args);
        if (result.Errors.Count > 0) return Refuse(errors, $"{result.Errors[0].Message.TrimEnd('.')}; --help lists the options.");
        int parsed = result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        return parsed != 0 ? parsed : exit;
    }

    /// <summary>One line on the error stream, no trace: the run did not start.</summary>
    static int Refuse(TextWriter errors, string _sMessage)
    {
        errors.WriteLine(_sMessage);
        return ExitRefused;
    }

    /// <summary>Registers every scene the game can start in.</summary>
    internal static void RegisterScenes(GameEngine engine)
    {
        GameScenes.Register(engine);
        TestScenes.Register(engine);
    }

    static void Configure(GameEngine engine, string start, PlayRun run)
    {
        RegisterScenes(engine);
        if (!engine.scenes.IsRegistered(start)) throw new LaunchRefused($"There is no scene \"{start}\".");
        run.Attach(engine);
    }

    /// <summary>Loads the first scene. The start-up scenes always begin at the logo, skipped at once, so that the tables
    /// and the player state exist before the play scene needs them.</summary>
    internal static void Begin(GameEngine engine, string start)
    {
        if (start is not (GameScenes.First or GameScenes.Game))
        {
            engine.LoadSceneNow(start);
            return;
        }
        engine.LoadSceneNow(GameScenes.Logo);
        engine.Objects.FindObjectOfType<Logo>()?.Skip();
    }

    /// <summary>The desktop, with the game's check of its settings.</summary>
    static readonly DesktopPlatform Desktop = new(LaunchSettings.CheckAll);

    static int RunHeadless(HostOptions options, string start, PlayRun run, TextWriter output, TextWriter errors)
    {
        // Nobody looks at a headless run but for its screenshot: only that frame is drawn.
        options = options with { skipDrawing = true };
        using var host = new HeadlessHost(Desktop, options, (engine, _) => Configure(engine, start, run));
        Begin(host.engine, start);
        // A replay runs until it has played its last tick; a watched one until it is closed.
        host.Run(options.frames ?? (run.replay is { } replay && !run.watch ? PlayRun.FrameLimit(replay) : 600));
        int finished = run.Finish(host.engine, options.seed, output, errors);
        // Start-up stopped on a broken table or a failed download: the exit code tells the caller.
        return host.engine.Objects.FindObjectOfType<TableManager>()?.cStartupFailure is null ? finished : ExitRefused;
    }

    static int RunWindow(HostOptions options, string start, PlayRun run, TextWriter output, TextWriter errors)
    {
        LaunchChecks.Display();
        using var host = new WindowHost(Desktop, options, "Quenbor", (engine, _) => Configure(engine, start, run));
        Begin(host.engine, start);
        host.Run();
        return run.Finish(host.engine, options.seed, output, errors);
    }
}

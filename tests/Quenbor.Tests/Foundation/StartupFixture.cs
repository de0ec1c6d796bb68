using System.Diagnostics;
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Scenes;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Foundation;

/// <summary>A copy of the game's assets in a temporary folder, to break one table without touching the shipped ones.</summary>
public sealed class AssetCopy : IDisposable
{
    public AssetCopy()
    {
        root = Directory.CreateTempSubdirectory("quenbor-assets-").FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Table");
        Directory.CreateDirectory(Path.Combine(root, "Table"));
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(root, "Table", Path.GetFileName(f)));
        data = Directory.CreateTempSubdirectory("quenbor-data-").FullName;
    }

    public string root { get; }
    public string data { get; }

    public string TablePath(string table) => Path.Combine(root, "Table", table + ".csv");

    public void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A headless game of a test build on these assets, with settings given as Key=Value.</summary>
    public HeadlessHost Host(params string[] settings) => Host(new HostOptions { testBuild = true }, settings);

    /// <summary>A headless game on these assets with the given options, and settings given as Key=Value.</summary>
    public HeadlessHost Host(HostOptions options, params string[] settings) => new(
        DesktopPlatform.Default, options with { seed = 1, assetsDir = root, dataDir = data, settingArgs = settings.SelectMany(s => new[] { "--set", s }).ToArray() },
        (engine, _) => GameScenes.Register(engine));

    public void Dispose()
    {
        Directory.Delete(root, true);
        Directory.Delete(data, true);
    }

    /// <summary>Steps frames until the condition holds, giving downloads real time; false after the deadline.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || host.context.quitRequested) return condition();
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public static TableManager Manager(HeadlessHost host) => host.engine.Objects.FindObjectOfType<TableManager>()!;
}

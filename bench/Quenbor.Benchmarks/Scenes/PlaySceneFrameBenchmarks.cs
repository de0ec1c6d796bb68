using BenchmarkDotNet.Attributes;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Scenes;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>One frame of the play scene reached through the whole start-up (logo skipped, tables, player record), headless.</summary>
/// <remarks>The steady frame should allocate nothing: garbage made every frame turns into collections during play.</remarks>
[MemoryDiagnoser, MedianColumn]
public class PlaySceneFrameBenchmarks
{
    HeadlessHost _host = null!;
    string _data = "";

    /// <summary>Whether the daily first-open advertisement still covers the play field, or has been closed.</summary>
    [Params(true, false)]
    public bool adOpen;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        _host = StartScreen.Reach(new HostOptions { seed = 1, dataDir = _data }, keepFirstAd: adOpen);
        // Past the opening: texts rasterised, lists at their steady size.
        _host.Run(600);
    }

    [Benchmark(Description = "play scene frame")]
    public void PlaySceneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

using BenchmarkDotNet.Attributes;
using Quenbor.Benchmarks.Scenes;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.UI;

namespace Quenbor.Benchmarks.UI;

/// <summary>The interface of the start screen (every panel of the play scene built, most of them hidden), headless: a
/// whole frame, a layout pass over the whole tree (what every frame paid twice when the interface was laid out each
/// frame), a layout call with nothing changed, and the pointer's ray-cast.</summary>
[MemoryDiagnoser, MedianColumn]
public class UiLayoutBenchmarks
{
    HeadlessHost _host = null!;
    UISystem _ui = null!;
    string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        _host = StartScreen.Reach(new HostOptions { seed = 1, dataDir = _data });
        _host.Run(600);
        _ui = UISystem.Of(_host.engine);
    }

    [Benchmark(Description = "frame")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "whole layout pass")]
    public void WholeLayout()
    {
        _ui.InvalidateLayout();
        _ui.Layout();
    }

    [Benchmark(Description = "layout, nothing changed")]
    public void UnchangedLayout() => _ui.Layout();

    [Benchmark(Description = "pointer ray-cast")]
    public void Raycast() => _ui.Raycast(_host.engine.input.mousePosition);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

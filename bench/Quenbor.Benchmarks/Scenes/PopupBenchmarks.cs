using BenchmarkDotNet.Attributes;
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Popups;
using Quenbor.Scenes;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>What opening a popup costs in the play scene: its copy built from the template, its texts fitted, shaped and
/// drawn in the first frame, and the frame that removes it; drawn off-screen, so the text pictures are really made. The
/// baseline is the same two frames without a popup.</summary>
[MemoryDiagnoser, MedianColumn]
public class PopupBenchmarks
{
    HeadlessHost _host = null!;
    string _data = "";
    RoundSummary _game = null!;

    /// <summary>The interface language: Korean and English in the display face, Urdu through its tall fallback face.</summary>
    [Params("kr", "ur")]
    public string lang = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        _host = StartScreen.Reach(new HostOptions { seed = 1, dataDir = _data, language = lang, renderOffscreen = true });
        _host.Run(60);
        _game = new RoundSummary(12345, 20480, 287, 7, [0, 96, 51, 27, 14, 7, 3, 1, 0, 0, 0], 6, 252, true);
    }

    /// <summary>The same two frames with no popup: what the off-screen drawing of the view costs by itself.</summary>
    [Benchmark(Baseline = true, Description = "two frames, no popup")]
    public void TwoFrames()
    {
        _host.Step();
        _host.Step();
    }

    [Benchmark(Description = "open the result, one frame, close")]
    public void OpenResult()
    {
        var pop = PopupManager.Instance.PopUpResult(null, true, _game);
        _host.Step();
        pop.DirectClose();
        _host.Step();
    }

    [Benchmark(Description = "open the quit question, one frame, close")]
    public void OpenQuestion()
    {
        var pop = PopupManager.Instance.PopUpBase(null, QZ_Util.GetString("게임 종료"), QZ_Util.GetString("게임을 종료 하시겠습니까?"));
        _host.Step();
        pop.DirectClose();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

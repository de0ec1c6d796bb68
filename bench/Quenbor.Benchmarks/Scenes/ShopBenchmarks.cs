using BenchmarkDotNet.Attributes;
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Popups;
using Quenbor.Scenes;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>What the shop costs in the play scene, with and without off-screen drawing: opening it (the popup built, then over
/// its seven building frames the cells its item tab can show made from the template, their texts fitted, shaped and drawn;
/// the other tabs, never shown, make none) against the same frames without it, and one frame of scrolling its longest tab
/// by the wheel against a still frame with the shop open.</summary>
/// <remarks>Without drawing, the frames still lay out and fit every text they would draw and rasterise it; only handing the
/// frame to the CPU back end is left out. Nothing the texts make is kept from one opening to the next.</remarks>
[MemoryDiagnoser, MedianColumn]
public class ShopBenchmarks
{
    HeadlessHost _host = null!;
    string _data = "";
    POP_Shop _open = null!;
    ScrollRect _longest = null!;
    float _notch = -1;

    /// <summary>Russian: the longer words, fitted smaller.</summary>
    [Params("ru")]
    public string lang = "";

    /// <summary>Drawn off-screen (the text pictures and every sprite really made), or the frame's work without drawing.</summary>
    [Params(false, true)]
    public bool draw;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        _host = StartScreen.Reach(new HostOptions { seed = 1, dataDir = _data, language = lang, renderOffscreen = draw });
        _host.Run(60);
    }

    /// <summary>Eight frames with no popup: what the off-screen drawing of the view costs by itself.</summary>
    [Benchmark(Baseline = true, Description = "eight frames, no popup")]
    public void EightFrames()
    {
        for (int i = 0; i < 8; i++) _host.Step();
    }

    [Benchmark(Description = "open the shop, its seven building frames, close")]
    public void OpenShop()
    {
        var pop = PopupManager.Instance.PopUpShop(null, ESHOP.ITEM);
        for (int i = 0; i < 7; i++) _host.Step();
        pop.DirectClose();
        _host.Step();
    }

    [GlobalSetup(Targets = [nameof(StillFrame), nameof(ScrollFrame), nameof(FocusedFrame)])]
    public void SetupOpen()
    {
        Setup();
        _open = PopupManager.Instance.PopUpShop(null, ESHOP.ITEM);
        _host.Run(60);
        _longest = _open.SCROLL_Item;
        var r = _longest.rectTransform.rect;
        var centre = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2),
            _longest.canvas!.LocalToView(_longest.transform));
        _host.Pointer(centre, false);
        _host.Run(2);
    }

    /// <summary>A frame with the shop open on its longest tab, nothing moving.</summary>
    [Benchmark(Description = "shop open, a still frame")]
    public void StillFrame() => _host.Step();

    /// <summary>A frame in which the wheel moves the longest tab by a notch (back and forth between its ends).</summary>
    [Benchmark(Description = "shop open, a frame scrolled by the wheel")]
    public void ScrollFrame()
    {
        float p = _longest.verticalNormalizedPosition;
        if (p <= 0.001f) _notch = 1;
        else if (p >= 0.999f) _notch = -1;
        _host.Scroll(_notch);
        _host.Step();
    }

    /// <summary>A still frame after the keys have put the focus ring on the longest tab's second product.</summary>
    [Benchmark(Description = "shop open, the focus ring shown, a still frame")]
    public void FocusedFrame()
    {
        if (!_open.IMG_Focus!.gameObject.activeSelf)
        {
            _host.Press(Quenbor.Engine.Input.Key.Down);
            _host.Press(Quenbor.Engine.Input.Key.Down);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

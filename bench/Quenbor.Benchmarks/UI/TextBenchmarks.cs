/*
 * Measures a whole engine frame, not text work alone: setup fills one headless host with a grid of
 * texts, and both benchmarks step that same host. One rewrites every string before the step; the
 * other leaves them and returns how much the step raised the running rasterisation count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Benchmarks.UI;

/// <summary>One headless frame with 40 interface texts: all changing every frame (scores, timers), or none changing.</summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    const int Count = 40;
    HeadlessHost _host = null!;
    readonly List<Text> _texts = new();
    int _frame;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quenbor-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir, seed = 1 });
        var canvas = Canvas.Create(_host.engine);
        for (int i = 0; i < Count; i++)
        {
            // Four columns 260 apart, centred on x = 0, and ten rows 200 apart from y = -1000:
            // text 5 lands at (-130, -800).
            var rt = RectTransform.Create("Score" + i, canvas.transform, new Vector2(300, 60), new Vector2((i % 4 - 1.5f) * 260, (i / 4 - 5) * 200));
            var t = rt.gameObject.AddComponent<Text>();
            t.fontSize = 40;
            t.alignment = TextAnchor.MiddleCenter;
            t.text = "0";
            _texts.Add(t);
        }
        _host.Run(2);
    }

    [Benchmark]
    public void Frame_with_40_texts_changing()
    {
        _frame++;
        // Adding 37 per frame gives each text a new string every time: text 1 goes from 1050 to
        // 1087.
        for (int i = 0; i < Count; i++) _texts[i].text = (_frame * 37 + i * 1013).ToString("n0");
        _host.Step();
    }

    [Benchmark]
    public int Frame_with_40_texts_unchanged()
    {
        int before = TextCache.Of(_host.engine).rasterizations;
        _host.Step();
        return TextCache.Of(_host.engine).rasterizations - before; // 0: nothing rasterised
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // A missing folder also raises an IOException, so it cannot fail the cleanup.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.Scenes;

/// <summary>Measures how each shown text stands out from what is behind it, on the drawn view: the view is drawn with
/// the texts and again with the texts made invisible; within a text's box the pixels that changed are its own, the
/// second picture gives what lies behind them. The contrast is that of the glyphs' cores (the most changed pixels, which the rim of an
/// outlined text belongs to) against the background under them, as the web's contrast ratio.</summary>
public sealed class ContrastProbe
{
    readonly HeadlessHost host;

    /// <param name="host">A host that draws off screen; between measures its frames are not drawn, which would cost
    /// a whole CPU drawing each.</param>
    public ContrastProbe(HeadlessHost host)
    {
        this.host = host;
        RenderSystem.Of(host.engine).drawing = false;
    }

    /// <summary>Least ratio for ordinary text, and for large bold text (drawn at <see cref="LargeSize"/> or more).</summary>
    public const double Normal = 4.5, Large = 3.0;

    /// <summary>Canvas units (of a 2280-high canvas) from which a text counts as large: 24 px on a 1080-high window.</summary>
    public const int LargeSize = 50;

    int _width, _height;

    byte[] Draw()
    {
        var render = RenderSystem.Of(host.engine);
        render.drawing = true;
        render.DrawNow();
        render.drawing = false;
        return host.skia!.ReadPixels(out _width, out _height);
    }

    /// <summary>The view pixels the text may cover: its rectangle, widened for a text that runs past it.</summary>
    (int x0, int y0, int x1, int y1) ViewBox(Text t)
    {
        var r = t.rectTransform.rect;
        var m = t.canvas!.LocalToView(t.transform);
        float w = MathF.Max(r.width, t.preferredWidth), h = MathF.Max(r.height, t.preferredHeight);
        float cx = r.x + r.width / 2, cy = r.y + r.height / 2;
        var pts = new[] { new Vector2(cx - w / 2, cy - h / 2), new Vector2(cx + w / 2, cy - h / 2), new Vector2(cx - w / 2, cy + h / 2), new Vector2(cx + w / 2, cy + h / 2) }
            .Select(p => Vector2.Transform(p, m)).ToArray();
        int Clamp(float v, int max) => Math.Clamp((int)v, 0, max);
        return (Clamp(pts.Min(p => p.X) - 4, _width), Clamp(pts.Min(p => p.Y) - 4, _height),
                Clamp(pts.Max(p => p.X) + 4, _width), Clamp(pts.Max(p => p.Y) + 4, _height));
    }

    /// <summary>Relative luminance of an sRGB pixel.</summary>
    static double Luminance(byte[] px, int i)
    {
        static double Lin(byte c) { double v = c / 255.0; return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(px[i]) + 0.7152 * Lin(px[i + 1]) + 0.0722 * Lin(px[i + 2]);
    }

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The contrast of one text from the view drawn with every text (<paramref name="shown"/>) and without
    /// any (<paramref name="hidden"/>), over the text's own box; null when too little of it shows to judge (hidden
    /// behind something, or blank).</summary>
    double? Measure(Text t, byte[] shown, byte[] hidden)
    {
        var changed = new List<(int index, int diff)>();
        var (x0, y0, x1, y1) = ViewBox(t);
        for (int y = y0; y < y1; y++)
        for (int i = (y * _width + x0) * 4, end = (y * _width + x1) * 4; i < end; i += 4)
        {
            int d = Math.Max(Math.Abs(shown[i] - hidden[i]), Math.Max(Math.Abs(shown[i + 1] - hidden[i + 1]), Math.Abs(shown[i + 2] - hidden[i + 2])));
            if (d > 24) changed.Add((i, d));
        }
        if (changed.Count < 12) return null;
        // The cores: the fifth of the changed pixels that changed most.
        changed.Sort((a, b) => b.diff.CompareTo(a.diff));
        var cores = changed.Take(Math.Max(6, changed.Count / 5)).ToList();
        double Median(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double text = Median(cores.Select(c => Luminance(shown, c.index)));
        double back = Median(cores.Select(c => Luminance(hidden, c.index)));
        return Ratio(text, back);
    }

    /// <summary>Every shown text whose contrast falls short, as "what/name "text": ratio": the texts under
    /// <paramref name="roots"/>, or under the engine's canvases when none are given (a popup's dimmed backdrop hides
    /// what is behind it, which then need not read).</summary>
    public List<string> Failing(string what, params Transform[] roots)
    {
        var shown = Draw();
        var found = new List<string>();
        var texts = (roots.Length == 0 ? host.engine.Objects.FindObjectsOfType<Text>() : roots.SelectMany(r => r.gameObject.GetComponentsInChildren<Text>()))
            .Where(t => t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text) && t.color.a >= 0.05f).ToList();
        // Every text made invisible at once: one more drawing gives what lies behind all of them.
        var colours = texts.Select(t => t.color).ToList();
        foreach (var t in texts) t.color = t.color.WithAlpha(0);
        var hidden = Draw();
        for (int i = 0; i < texts.Count; i++) texts[i].color = colours[i];
        foreach (var t in texts)
        {
            if (Measure(t, shown, hidden) is not { } ratio) continue;
            double need = t.shownFontSize >= LargeSize ? Large : Normal;
            if (ratio < need) found.Add($"{what}/{t.name} \"{t.text.Replace("\n", " ")}\" ({t.shownFontSize}): {ratio:F2} < {need}");
        }
        return found;
    }
}

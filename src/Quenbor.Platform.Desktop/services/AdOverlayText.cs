using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>Single lines of the ad overlay, drawn from the engine's text cache in the game's display font.</summary>
/// <remarks>A picture is kept while it is drawn frame after frame and given back to the cache the first frame it is not.</remarks>
internal sealed class AdOverlayText(GameEngine engine)
{
    Dictionary<TextKey, TextEntry> _drawn = new(), _previous = new();
    // Sizes measured once per text and size: shaping is the costly part, and the overlay draws the same lines every frame.
    readonly Dictionary<(string text, Font font, float size), (float width, float height)> _sizes = new();

    /// <summary>Each text of the last frame: the box it was given and the box its lines took.</summary>
    internal List<(string text, RectF box, RectF drawn)> drawn { get; } = new();

    /// <summary>Gives back the pictures the last frame did not draw; call once before a frame's texts.</summary>
    public void BeginFrame()
    {
        drawn.Clear();
        if (_previous.Count == 0 && _drawn.Count == 0) return;
        var cache = TextCache.Of(engine);
        foreach (var e in _previous.Values) cache.Release(e);
        _previous.Clear();
        (_previous, _drawn) = (_drawn, _previous);
    }

    /// <summary>Draws a line vertically centred in a box, shrunk to the box when it is wider or taller.</summary>
    public void Draw(DrawList list, string text, RectF box, float pixelSize, Color colour, LineAlign align)
    {
        if (text.Length == 0 || box.isEmpty) return;
        var font = Text.DefaultFont(engine);
        if (!_sizes.TryGetValue((text, font, pixelSize), out var size))
        {
            if (_sizes.Count > 256) _sizes.Clear(); // countdowns make new lines every second; keep the table small
            var measured = TextShaper.Layout(text, font, pixelSize);
            _sizes[(text, font, pixelSize)] = size = (measured.width, measured.height);
        }
        // Whole pixels, so a text that fits the same way every frame keeps one picture; taller scripts (Devanagari, Thai,
        // Urdu) fit the box's height as well as its width.
        float fit = MathF.Min(box.width / MathF.Max(1, size.width), box.height / MathF.Max(1, size.height));
        if (fit < 1) pixelSize = MathF.Max(6, MathF.Floor(pixelSize * fit));
        var entry = Acquire(new TextKey(text, font, pixelSize, 0, align, 1));
        var layout = entry.layout;
        float x = align switch
        {
            LineAlign.Left => box.x,
            LineAlign.Center => box.x + (box.width - layout.width) / 2,
            _ => box.xMax - layout.width,
        };
        float y = box.y + (box.height - layout.height) / 2;
        drawn.Add((text, box, new RectF(x, y, layout.width, layout.height)));
        var t = entry.texture;
        list.AddRect(t, new RectInt(0, 0, t.width, t.height), new RectF(x - entry.margin, y - entry.margin, t.width, t.height), colour);
    }

    TextEntry Acquire(TextKey key)
    {
        if (_drawn.TryGetValue(key, out var entry)) return entry;
        if (_previous.Remove(key, out entry)) return _drawn[key] = entry;
        return _drawn[key] = TextCache.Of(engine).Acquire(key);
    }
}

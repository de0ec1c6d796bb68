using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Platform.UI;

namespace Quenbor.Platform.Services;

/// <summary>Single lines of the ad overlay, drawn from the engine's text cache in the game's display font.</summary>
/// <remarks>A picture is kept while it is drawn frame after frame and given back to the cache the first frame it is not.</remarks>
internal sealed class AdOverlayText(GameEngine engine)
{
    Dictionary<TextKey, TextEntry> _drawn = new(), _previous = new();
    // Widths measured once per text and size: shaping is the costly part, and the overlay draws the same lines every frame.
    readonly Dictionary<(string text, Font font, float size), float> _widths = new();

    /// <summary>Gives back the pictures the last frame did not draw; call once before a frame's texts.</summary>
    public void BeginFrame()
    {
        if (_previous.Count == 0 && _drawn.Count == 0) return;
        var cache = TextCache.Of(engine);
        foreach (var e in _previous.Values) cache.Release(e);
        _previous.Clear();
        (_previous, _drawn) = (_drawn, _previous);
    }

    /// <summary>Draws a line vertically centred in a box, shrunk to the box's width when it is wider.</summary>
    public void Draw(DrawList list, string text, RectF box, float pixelSize, Color colour, LineAlign align)
    {
        if (text.Length == 0 || box.isEmpty) return;
        var font = Text.DefaultFont(engine);
        if (!_widths.TryGetValue((text, font, pixelSize), out float width))
        {
            if (_widths.Count > 256) _widths.Clear(); // countdowns make new lines every second; keep the table small
            _widths[(text, font, pixelSize)] = width = TextShaper.MeasureWidth(text, font, pixelSize);
        }
        // Whole pixels, so a text that fits the same way every frame keeps one picture.
        if (width > box.width) pixelSize = MathF.Max(6, MathF.Floor(pixelSize * box.width / width));
        var entry = Acquire(new TextKey(text, font, pixelSize, 0, align, 1));
        var layout = entry.layout;
        float x = align switch
        {
            LineAlign.Left => box.x,
            LineAlign.Center => box.x + (box.width - layout.width) / 2,
            _ => box.xMax - layout.width,
        };
        float y = box.y + (box.height - layout.height) / 2;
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

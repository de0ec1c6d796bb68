using Quenbor.Engine;

namespace Quenbor.Engine.Render;

/// <summary>What makes two drawn texts the same picture: content, font, pixel size, wrap width, line alignment and spacing.</summary>
/// <remarks>Colour is not part of it: the picture is white and tinted when drawn.</remarks>
public readonly record struct TextKey(string text, Font font, float pixelSize, float wrapWidth, LineAlign align, float lineSpacing);

/// <summary>A rasterised text shared by every text showing the same <see cref="TextKey"/>.</summary>
public sealed class TextEntry
{
    internal TextEntry(TextKey key, TextLayout layout, Texture texture, int margin)
    {
        this.key = key;
        this.layout = layout;
        this.texture = texture;
        this.margin = margin;
    }

    public TextKey key { get; }
    public TextLayout layout { get; }
    public Texture texture { get; }
    /// <summary>Pixels between the texture's edge and the text box.</summary>
    public int margin { get; }
    internal int refs;
}

/// <summary>Rasterises each distinct text once and keeps it while some text shows it; released pictures return their
/// textures to a small pool so that texts changing every frame reuse them.</summary>
public sealed class TextCache : IDisposable
{
    const int PoolLimit = 64;
    readonly Dictionary<TextKey, TextEntry> _entries = new();
    readonly List<Texture> _pool = new();
    readonly TextRasterizer _rasterizer = new();

    /// <summary>The cache of an engine, created on first use.</summary>
    public static TextCache Of(GameEngine engine)
    {
        var cache = engine.services.TryGet<TextCache>();
        if (cache is null) engine.services.Register(cache = new TextCache());
        return cache;
    }

    /// <summary>How many times a text was rasterised since the cache was made.</summary>
    public int rasterizations { get; private set; }

    /// <summary>Pictures currently held by some text.</summary>
    public int liveEntries => _entries.Count;

    /// <summary>The picture of a text, rasterised now if no text shows it yet; pair with <see cref="Release"/>.</summary>
    /// <param name="laidOut">The text already laid out for this key (by a fit), so it is not laid out again.</param>
    public TextEntry Acquire(in TextKey key, TextLayout? laidOut = null)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            var layout = laidOut ?? TextShaper.Layout(key.text, key.font, key.pixelSize, key.wrapWidth, key.lineSpacing);
            var texture = TakeTexture(TextRasterizer.SizeOf(layout, key.pixelSize));
            _rasterizer.Rasterize(layout, key.pixelSize, key.align, texture);
            rasterizations++;
            entry = new TextEntry(key, layout, texture, TextRasterizer.Margin(key.pixelSize));
            _entries[key] = entry;
        }
        entry.refs++;
        return entry;
    }

    /// <summary>Gives back a picture; the last holder's release frees it.</summary>
    public void Release(TextEntry? entry)
    {
        if (entry is null || --entry.refs > 0) return;
        _entries.Remove(entry.key);
        if (_pool.Count < PoolLimit) _pool.Add(entry.texture);
    }

    Texture TakeTexture((int width, int height) size)
    {
        if (_pool.Count == 0) return new Texture(1, 1, new byte[4]);
        // A texture of the same size is rewritten in place, without a new pixel array.
        int i = _pool.FindIndex(t => t.width == size.width && t.height == size.height);
        if (i < 0) i = _pool.Count - 1;
        var found = _pool[i];
        _pool.RemoveAt(i);
        return found;
    }

    public void Dispose() => _rasterizer.Dispose();
}

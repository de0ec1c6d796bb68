using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;

namespace Quenbor.Engine.UI;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Whether a text wraps at its rectangle's width or runs past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>A text drawn in a font with fallbacks: shaped and rasterised once per distinct content, size and wrap width,
/// then drawn as one tinted quad (so colour and alpha changes cost nothing).</summary>
public sealed class Text : Graphic
{
    string _text = "";
    Font? _font;
    TextEntry? _entry;

    public Text() => raycastTarget = false;

    /// <summary>The content; "\n" starts a new line.</summary>
    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The font; none means the game's display font.</summary>
    public Font? font { get => _font; set => _font = value; }

    /// <summary>Size in canvas units.</summary>
    public int fontSize { get; set; } = 40;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Colour of a rim drawn around the glyphs (transparent: none); it fades with the text's own alpha.</summary>
    public Color outlineColor { get; set; } = Color.clear;

    /// <summary>Width of the rim, in canvas units.</summary>
    public float outlineWidth { get; set; } = 3;

    /// <summary>Multiplies the height of each line.</summary>
    public float lineSpacing { get; set; } = 1;

    /// <summary>Shrinks the size (down to <see cref="resizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;

    /// <summary>The font drawn with: <see cref="font"/> or the display font.</summary>
    public Font activeFont => _font ?? DefaultFont(engine);

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the size best fit chose.</summary>
    public int shownFontSize => resizeTextForBestFit && _entry is not null ? _fitSize : fontSize;

    /// <summary>The game's display font as the resource loader finds it, else from the assets beside the executable.</summary>
    public static Font DefaultFont(GameEngine engine) =>
        engine.services.TryGet<ResourceLoader>()?.Load<Font>(Font.DisplayFontPath) ?? Font.Default;

    float _scale = 1;

    /// <summary>Width the text takes on one line (or wrapped at its rectangle's width), in canvas units.</summary>
    public float preferredWidth => Measure().width;

    /// <summary>Height the text takes wrapped at its rectangle's width, in canvas units.</summary>
    public float preferredHeight => Measure().height;

    /// <summary>The shown text breaks a word inside: it does not keep its words whole even at its smallest size.</summary>
    public bool splitsWord => isActiveAndEnabled && Refresh(_scale)?.layout.splitsWord == true;

    (float width, float height) Measure()
    {
        // A shown text measures its picture (made now if need be, and drawn from then on); a hidden one only lays out.
        if (isActiveAndEnabled)
        {
            var e = Refresh(_scale);
            return e is null ? (0, 0) : (e.layout.width / _scale, e.layout.height / _scale);
        }
        var key = KeyFor(_scale, fontSize);
        var layout = TextShaper.Layout(key.text, key.font, key.pixelSize, key.wrapWidth, key.lineSpacing);
        return (layout.width / _scale, layout.height / _scale);
    }

    /// <summary>The alignment's column (0 left, 1 centre, 2 right), mirrored for a right-to-left text: its lines start at the right edge.</summary>
    int Column
    {
        get
        {
            int col = (int)alignment % 3;
            return col != 1 && TextShaper.IsRightToLeft(_text) ? 2 - col : col;
        }
    }

    TextKey KeyFor(float scale, int size)
    {
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1, rectTransform.size.X * scale) : 0;
        var align = Column switch { 0 => LineAlign.Left, 1 => LineAlign.Center, _ => LineAlign.Right };
        return new TextKey(_text, activeFont, size * scale, wrap, align, lineSpacing);
    }

    /// <summary>The largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> whose layout fits
    /// the rectangle (the smallest when none does), with that layout when it was made on the way.</summary>
    (int size, TextKey key, TextLayout? layout) FitSize(float scale)
    {
        var s = rectTransform.size * scale;
        int lo = Math.Min(resizeTextMinSize, resizeTextMaxSize), hi = resizeTextMaxSize;
        TextKey fitKey = default;
        TextLayout? fitLayout = null;
        // Each size tried shapes the same runs again: the text is shaped once for the whole fit.
        var memo = _fitMemo ??= new ShapeMemo();
        memo.Clear();
        bool Fits(int size)
        {
            var k = KeyFor(scale, size);
            var l = TextShaper.Layout(k.text, k.font, k.pixelSize, k.wrapWidth, k.lineSpacing, memo);
            // Wrapped lines can still be too wide; and a size that only fits by breaking a word inside is passed over
            // for a smaller one that keeps the word whole.
            if (l.height > s.Y + 0.5f || l.width > s.X + 0.5f || l.splitsWord) return false;
            (fitKey, fitLayout) = (k, l);
            return true;
        }
        // Most texts fit at their full size: one layout settles them.
        if (lo < hi && Fits(hi)) return (hi, fitKey, fitLayout);
        hi--;
        // Otherwise the largest size whose layout fits, by bisection; the smallest size is used when nothing fits.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid; else hi = mid - 1;
        }
        // The last size that fitted is the one chosen, so its layout (if any size fitted) is the one to draw.
        return (lo, fitKey, fitLayout);
    }

    [ThreadStatic] static ShapeMemo? _fitMemo;
    (TextKey key, Vector2 size, int min) _fitRequest;
    int _fitSize;
    // The layout the fit made for the size it chose, handed to the cache so that the picture is not laid out twice.
    TextKey _fitKey;
    TextLayout? _fitLayout;

    /// <summary>The cached picture for the current content at a canvas scale, made when something that shapes it changed.</summary>
    internal TextEntry? Refresh(float scale)
    {
        _scale = scale;
        if (_text.Length == 0)
        {
            Release();
            return null;
        }
        int size = fontSize;
        if (resizeTextForBestFit)
        {
            var request = (KeyFor(scale, resizeTextMaxSize), rectTransform.size, resizeTextMinSize);
            if (request != _fitRequest)
            {
                _fitRequest = request;
                (_fitSize, _fitKey, _fitLayout) = FitSize(scale);
            }
            size = _fitSize;
        }
        var key = KeyFor(scale, size);
        if (_entry is not null && _entry.key == key) return _entry;
        var cache = TextCache.Of(engine);
        var next = cache.Acquire(key, _fitLayout is not null && _fitKey == key ? _fitLayout : null);
        _fitLayout = null;
        cache.Release(_entry);
        _entry = next;
        return _entry;
    }

    void Release()
    {
        if (_entry is null) return;
        TextCache.Of(engine).Release(_entry);
        _entry = null;
    }

    protected override void OnDisable() => Release();
    protected override void OnDestroy() => Release();

    /// <summary>The text box (without margins) in the rectangle's space, for a laid-out picture.</summary>
    RectF BoxOf(TextEntry e, float scale)
    {
        var r = rectTransform.rect;
        float w = e.layout.width / scale, h = e.layout.height / scale;
        int col = Column, row = (int)alignment / 3;
        float x = col == 0 ? r.x : col == 1 ? r.x + (r.width - w) / 2 : r.xMax - w;
        float y = row == 0 ? r.yMax - h : row == 1 ? r.y + (r.height - h) / 2 : r.y;
        return new RectF(x, y, w, h);
    }

    /// <summary>The x, in the rectangle's space, of the caret before character <paramref name="index"/> of a one-line text.</summary>
    public float CaretX(int index)
    {
        var e = Refresh(_scale);
        var r = rectTransform.rect;
        int col = Column;
        if (e is null) return col == 0 ? r.x : col == 1 ? r.x + r.width / 2 : r.xMax;
        var box = BoxOf(e, _scale);
        index = Math.Clamp(index, 0, _text.Length);
        return box.x + TextShaper.MeasureWidth(_text[..index], e.key.font, e.key.pixelSize) / _scale;
    }

    /// <summary>View pixels per unit of the text's own space: the canvas scale, and the scale of the objects above when
    /// they magnify it well beyond that (a floating score blown up), so that it is drawn sharp rather than stretched.</summary>
    /// <remarks>Small scalings (a popup growing in) keep the canvas scale: its picture is not made again every frame.</remarks>
    static float RasterScale(UIDrawContext ctx)
    {
        float canvas = ctx.pixelsPerUnit;
        float actual = MathF.Sqrt(MathF.Abs(ctx.matrix.GetDeterminant()));
        float magnify = actual / canvas;
        return magnify <= 1.3f ? canvas : canvas * MathF.Round(magnify * 2) / 2;
    }

    protected internal override void Populate(UIDrawContext ctx)
    {
        float s = RasterScale(ctx);
        var e = Refresh(s);
        if (e is null) return;
        var box = BoxOf(e, s);
        float m = e.margin / s;
        var t = e.texture;
        var src = new RectInt(0, 0, t.width, t.height);
        var at = new RectF(box.x - m, box.yMax + m - t.height / s, t.width / s, t.height / s);
        var color = drawColor;
        if (outlineColor.a > 0 && color.a > 0)
        {
            // The glyphs' own picture, tinted and stamped around them: a rim that keeps a light text legible on a light
            // field and a dark one on a dark field, at no cost of shaping.
            // The rim fades faster than the glyphs, so a fading light text does not turn grey over its own rim.
            var rim = outlineColor with { a = outlineColor.a * color.a * color.a };
            for (int i = 0; i < 8; i++)
            {
                float angle = i * MathF.Tau / 8;
                var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlineWidth;
                ctx.AddQuad(t, src, at with { x = at.x + d.X, y = at.y + d.Y }, rim);
            }
        }
        ctx.AddQuad(t, src, at, color);
    }
}

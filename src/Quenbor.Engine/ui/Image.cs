using System.Numerics;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType { Simple, Sliced, Filled }

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour when it has none) drawn over the rectangle: stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    Texture? _radial;
    float _radialAmount = -1;
    Sprite? _radialSprite;
    bool _radialClockwise;
    int _radialOrigin;

    /// <summary>The image's own sprite; none draws a solid rectangle in <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Shown in place of <see cref="sprite"/> while set (a button's pressed or disabled look).</summary>
    public Sprite? overrideSprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fraction shown, 0 to 1 (filled images only).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0, 1); }
    float _fillAmount = 1;

    /// <summary>Horizontal: 0 grows from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: the start at 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Direction a radial fill turns.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Scales nine-slice borders: borders are drawn at their pixel size divided by this.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1;

    Sprite? active => overrideSprite ?? sprite;

    /// <summary>Sets the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (active is { } s) rectTransform.sizeDelta = new Vector2(s.rect.width, s.rect.height);
    }

    protected internal override void Populate(UIDrawContext ctx)
    {
        var r = rectTransform.rect;
        var s = active;
        var c = drawColor;
        if (s is null)
        {
            if (type == ImageType.Filled) r = FillRect(r);
            ctx.AddSolid(r, c);
            return;
        }
        if (preserveAspect && type != ImageType.Sliced) r = Fit(r, s);
        switch (type)
        {
            case ImageType.Sliced when !s.border.isZero:
                DrawSliced(ctx, r, s, c);
                break;
            case ImageType.Filled when fillMethod == FillMethod.Radial360:
                if (fillAmount <= 0) break;
                if (fillAmount >= 1) { ctx.AddQuad(s.texture, s.rect, r, c); break; }
                ctx.AddQuad(RadialTexture(s), new RectInt(0, 0, s.rect.width, s.rect.height), r, c);
                break;
            case ImageType.Filled:
                DrawLinearFill(ctx, r, s, c);
                break;
            default:
                ctx.AddQuad(s.texture, s.rect, r, c);
                break;
        }
    }

    static RectF Fit(RectF r, Sprite s)
    {
        float aspect = s.rect.width / (float)Math.Max(1, s.rect.height);
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
    }

    RectF FillRect(RectF r) => fillMethod switch
    {
        FillMethod.Horizontal => fillOrigin == 1
            ? new RectF(r.xMax - r.width * fillAmount, r.y, r.width * fillAmount, r.height)
            : new RectF(r.x, r.y, r.width * fillAmount, r.height),
        FillMethod.Vertical => fillOrigin == 1
            ? new RectF(r.x, r.yMax - r.height * fillAmount, r.width, r.height * fillAmount)
            : new RectF(r.x, r.y, r.width, r.height * fillAmount),
        _ => r,
    };

    void DrawLinearFill(UIDrawContext ctx, RectF r, Sprite s, Color c)
    {
        if (fillAmount <= 0) return;
        var src = s.rect;
        var dest = FillRect(r);
        RectInt part;
        if (fillMethod == FillMethod.Horizontal)
        {
            int w = Math.Max(1, (int)MathF.Round(src.width * fillAmount));
            part = fillOrigin == 1 ? src with { x = src.x + src.width - w, width = w } : src with { width = w };
        }
        else
        {
            // Texture rows run top to bottom: growing from the bottom takes the lower rows.
            int h = Math.Max(1, (int)MathF.Round(src.height * fillAmount));
            part = fillOrigin == 1 ? src with { height = h } : src with { y = src.y + src.height - h, height = h };
        }
        ctx.AddQuad(s.texture, part, dest, c);
    }

    void DrawSliced(UIDrawContext ctx, RectF r, Sprite s, Color c)
    {
        var b = s.border;
        float k = 1 / MathF.Max(0.0001f, pixelsPerUnitMultiplier) * (100f / s.pixelsPerUnit);
        float l = b.left * k, rr = b.right * k, bo = b.bottom * k, t = b.top * k;
        // Borders wider than the rectangle shrink together.
        float fx = l + rr > r.width ? r.width / (l + rr) : 1, fy = bo + t > r.height ? r.height / (bo + t) : 1;
        l *= fx; rr *= fx; bo *= fy; t *= fy;
        // On the stack: a sliced image is drawn every frame.
        ReadOnlySpan<float> xs = [r.x, r.x + l, r.xMax - rr, r.xMax];
        ReadOnlySpan<float> ys = [r.y, r.y + bo, r.yMax - t, r.yMax];
        var src = s.rect;
        // Source columns left to right, rows bottom to top (texture rows run top down).
        ReadOnlySpan<int> sx = [src.x, src.x + (int)b.left, src.x + src.width - (int)b.right, src.x + src.width];
        ReadOnlySpan<int> sy = [src.y + src.height, src.y + src.height - (int)b.bottom, src.y + (int)b.top, src.y];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                int w = sx[i + 1] - sx[i], h = sy[j] - sy[j + 1];
                if (w <= 0 || h <= 0) continue;
                ctx.AddQuad(s.texture, new RectInt(sx[i], sy[j + 1], w, h), new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), c);
            }
    }

    /// <summary>The sprite with the unfilled sector cleared; rebuilt only when the amount, sprite or direction changes.</summary>
    Texture RadialTexture(Sprite s)
    {
        float amount = MathF.Round(fillAmount * 720) / 720; // half-degree steps: finer is invisible
        if (_radial is not null && amount == _radialAmount && s == _radialSprite && fillClockwise == _radialClockwise && fillOrigin == _radialOrigin)
            return _radial;
        int w = s.rect.width, h = s.rect.height;
        var pixels = _radial is not null && _radial.width == w && _radial.height == h ? _radial.pixels : new byte[w * h * 4];
        var srcPixels = s.texture.pixels;
        int tw = s.texture.width;
        float start = fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = amount * 2 * MathF.PI;
        float cx = w / 2f, cy = h / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int si = ((s.rect.y + y) * tw + s.rect.x + x) * 4, di = (y * w + x) * 4;
                // Angle measured y up from the start direction, in the fill's turning sense.
                float a = MathF.Atan2(cy - (y + 0.5f), x + 0.5f - cx) - start;
                if (fillClockwise) a = -a;
                a %= 2 * MathF.PI;
                if (a < 0) a += 2 * MathF.PI;
                bool shown = a <= sweep;
                pixels[di] = srcPixels[si];
                pixels[di + 1] = srcPixels[si + 1];
                pixels[di + 2] = srcPixels[si + 2];
                pixels[di + 3] = shown ? srcPixels[si + 3] : (byte)0;
            }
        if (_radial is null) _radial = new Texture(w, h, pixels);
        else if (ReferenceEquals(pixels, _radial.pixels)) _radial.MarkChanged();
        else _radial.Replace(w, h, pixels);
        _radialAmount = amount;
        _radialSprite = s;
        _radialClockwise = fillClockwise;
        _radialOrigin = fillOrigin;
        return _radial;
    }
}

/// <summary>A texture drawn over the rectangle (a native ad's picture, a video frame).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }

    /// <summary>Part of the texture shown, in fractions (x, y from the top left, width, height).</summary>
    public RectF uvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UIDrawContext ctx)
    {
        var r = rectTransform.rect;
        var c = drawColor;
        if (texture is not { } t) { ctx.AddSolid(r, c); return; }
        var src = new RectInt((int)(uvRect.x * t.width), (int)(uvRect.y * t.height), (int)MathF.Max(1, uvRect.width * t.width), (int)MathF.Max(1, uvRect.height * t.height));
        ctx.AddQuad(t, src, r, c);
    }
}

/// <summary>Clips everything below the object to its rectangle, for drawing and for pointer events (a scroll view's viewport).</summary>
public sealed class RectMask : UIBehaviour { }

/// <summary>An invisible area that reports the pointer going down and up on it (the play field's touch area).</summary>
public sealed class TouchArea : Graphic, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The pointer went down on the area (position in view pixels).</summary>
    public UIEvent<PointerEventData> onPointerDown { get; } = new();

    /// <summary>A press that began on the area ended, wherever the pointer is now.</summary>
    public UIEvent<PointerEventData> onPointerUp { get; } = new();

    /// <summary>True between a press on the area and its release.</summary>
    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        isPressed = true;
        onPointerDown.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        isPressed = false;
        onPointerUp.Invoke(e);
    }

    protected override void OnDisable() => isPressed = false;

    protected internal override void Populate(UIDrawContext ctx) { }
}

using Quenbor.Engine.Render;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>Where the ad overlay's parts sit in a view of the given size (view pixels, y down).</summary>
/// <remarks>Sizes are laid out for a 540-pixel-wide view and scale with the view's width.</remarks>
public readonly struct AdOverlayLayout(int width, int height)
{
    public int width { get; } = width;
    public int height { get; } = height;

    /// <summary>View pixels per layout unit.</summary>
    public float unit => width / 540f;

    /// <summary>The close button of a full-window ad, top right (its touch area; the drawn disc sits inside).</summary>
    public RectF adClose
    {
        get
        {
            float u = unit, size = 80 * u;
            return new RectF(width - 20 * u - size, 24 * u, size, size);
        }
    }

    /// <summary>The banner's strip across the full width at the top or the bottom.</summary>
    public RectF Banner(BannerPosition position)
    {
        float h = MathF.Round(84 * unit);
        return position == BannerPosition.Bottom ? new RectF(0, height - h, width, h) : new RectF(0, 0, width, h);
    }

    /// <summary>The close button of the test suite, bottom centre.</summary>
    public RectF testSuiteClose
    {
        get
        {
            float u = unit;
            return new RectF(width / 2f - 130 * u, height - 48 * u - 80 * u, 260 * u, 80 * u);
        }
    }
}

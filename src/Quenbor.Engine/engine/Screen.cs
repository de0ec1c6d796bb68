namespace Quenbor.Engine;

/// <summary>The game view in pixels (letterboxed inside the window) and the shape the game asked for.</summary>
public sealed class Screen
{
    /// <summary>Size of the view when the game gives none: a common portrait 9:16.</summary>
    public const int DefaultWidth = 720, DefaultHeight = 1280;

    public int width { get; private set; } = DefaultWidth;
    public int height { get; private set; } = DefaultHeight;

    /// <summary>Width over height of the view; the window letterboxes to it.</summary>
    public float aspect { get; private set; } = DefaultWidth / (float)DefaultHeight;

    /// <summary>Sets the view's reference size and with it its shape (start-up).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    public void SetShape(int w, int h)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(w);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(h);
        aspect = w / (float)h;
        SetSize(w, h);
    }

    /// <summary>The view's size in pixels now (the window host follows the window); the shape stays.</summary>
    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

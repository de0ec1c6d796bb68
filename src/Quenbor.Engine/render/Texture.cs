namespace Quenbor.Engine.Render;

/// <summary>An image in memory (straight RGBA, 8 bits a channel, rows top to bottom), drawable by every back end.</summary>
/// <remarks>Back ends upload it on first use and again after <see cref="MarkChanged"/>.</remarks>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Straight (not premultiplied) RGBA bytes.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Bumped when the pixels change, so back ends upload again.</summary>
    public int version { get; private set; }

    /// <summary>Slot where a back end keeps its own copy (a GPU texture, a Skia image).</summary>
    public object? backendData { get; set; }
    public int backendVersion { get; set; } = -1;

    public byte AlphaAt(int x, int y) => pixels[(y * width + x) * 4 + 3];

    public void MarkChanged() => version++;

    /// <summary>Replaces the whole image (size may change).</summary>
    public void Replace(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        width = w;
        height = h;
        pixels = rgba;
        version++;
    }

    /// <summary>A plain white 1×1 texture for solid rectangles.</summary>
    public static readonly Texture White = new(1, 1, [255, 255, 255, 255]);
}

/*
 * Replays a draw list command by command onto a CPU surface that lives on between frames, so the
 * last view can be read back or saved after Render returns. Each command is a textured unit square
 * placed by its own matrix, clip and tint. Render must run first: until then ReadPixels gives an
 * empty array and SaveScreenshot writes nothing. Converted images are kept on the textures
 * themselves, while tint filters belong to this object.
 */
using SkiaSharp;

namespace Quenbor.Engine.Render;

/// <summary>Draws on the CPU into an image: headless screenshots and pixel tests see exactly what the window shows.</summary>
public sealed class SkiaRenderBackend : IRenderBackend, IDisposable
{
    SKSurface? _surface;
    int _w, _h;
    readonly SKPaint _paint = new() { IsAntialias = true };
    // The tint filters drawn with, by colour: made once, not each frame (a fading tint makes many, so the set is bounded).
    readonly Dictionary<uint, SKColorFilter> _tints = new();
    const int TintLimit = 512;
    static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    public void Render(DrawList list, int viewWidth, int viewHeight)
    {
        if (_surface is null || _w != viewWidth || _h != viewHeight)
        {
            _surface?.Dispose();
            _surface = SKSurface.Create(new SKImageInfo(viewWidth, viewHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            _w = viewWidth;
            _h = viewHeight;
        }
        var canvas = _surface.Canvas;
        var c = list.clearColor;
        canvas.ResetMatrix();
        canvas.Clear(new SKColor(c.R8, c.G8, c.B8, c.A8));
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var cmd = ref list[i];
            if (cmd.source.width == 0 || cmd.source.height == 0) continue;
            var image = ImageOf(cmd.texture);
            canvas.Save();
            // The clip is in view pixels, so it is applied while the matrix is still the identity,
            // before the command's own is set; Restore undoes both.
            if (!cmd.clip.isUnbounded) canvas.ClipRect(new SKRect(cmd.clip.x, cmd.clip.y, cmd.clip.xMax, cmd.clip.yMax));
            var m = cmd.transform;
            // Matrix3x2 multiplies row vectors and SKMatrix column vectors, hence the transposed
            // order: x' = M11·x + M21·y + M31.
            canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            var tint = cmd.color;
            _paint.ColorFilter = tint == Color.white ? null : TintFilter(new SKColor(tint.R8, tint.G8, tint.B8, tint.A8));
            var src = new SKRect(cmd.source.x, cmd.source.y, cmd.source.x + cmd.source.width, cmd.source.y + cmd.source.height);
            canvas.DrawImage(image, src, new SKRect(0, 0, 1, 1), Sampling, _paint);
            // The shared paint lets go of the filter, as ForgetTints may dispose it during a later
            // command.
            _paint.ColorFilter = null;
            canvas.Restore();
        }
        canvas.Flush();
    }

    /// <summary>
    /// Modulate multiplies channel by channel, so a white tint of alpha 128 draws at about half
    /// strength. With 512 filters kept, a new colour empties the whole set first and leaves one.
    /// </summary>
    SKColorFilter TintFilter(SKColor colour)
    {
        if (_tints.TryGetValue((uint)colour, out var kept)) return kept;
        if (_tints.Count >= TintLimit) ForgetTints();
        return _tints[(uint)colour] = SKColorFilter.CreateBlendMode(colour, SKBlendMode.Modulate);
    }

    void ForgetTints()
    {
        foreach (var f in _tints.Values) f.Dispose();
        _tints.Clear();
    }

    /// <summary>
    /// The image is rebuilt when the texture's version has moved on, and the outdated one is
    /// disposed first.
    /// </summary>
    static SKImage ImageOf(Texture t)
    {
        if (t.backendData is SKImage img && t.backendVersion == t.version) return img;
        (t.backendData as IDisposable)?.Dispose();
        var info = new SKImageInfo(t.width, t.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(t.pixels);
        var made = SKImage.FromPixels(info, data, info.RowBytes) ?? throw new InvalidOperationException("Texture could not be wrapped.");
        // Keep a raster copy that owns its pixels, independent of the texture's array.
        var owned = made.ToRasterImage(true) ?? made;
        // ToRasterImage may hand back the same object, which must then stay alive for the caller.
        if (!ReferenceEquals(owned, made)) made.Dispose();
        t.backendData = owned;
        t.backendVersion = t.version;
        return owned;
    }

    /// <summary>The last drawn view as straight RGBA bytes (pixel tests).</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        width = _w;
        height = _h;
        if (_surface is null) return [];
        // The surface holds premultiplied colour; asking for Unpremul makes Skia divide it out, so
        // (128, 0, 0, 128) reads as (255, 0, 0, 128).
        var info = new SKImageInfo(_w, _h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = bytes) _surface.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0);
        }
        return bytes;
    }

    public void SaveScreenshot(string path)
    {
        if (_surface is null) return;
        using var snap = _surface.Snapshot();
        using var png = snap.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Resources.FileKinds.Replace(path, temp =>
        {
            using var f = File.Create(temp);
            png.SaveTo(f);
        });
    }

    public void Dispose()
    {
        _surface?.Dispose();
        _paint.Dispose();
        ForgetTints();
    }
}

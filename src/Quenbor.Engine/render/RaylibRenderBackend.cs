using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quenbor.Engine.Render;

/// <summary>Draws the draw list on the GPU into a view-sized render target, which the window host letterboxes.</summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    // OpenGL blend factors and equation, for the render target's own alpha rule.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    RenderTexture2D _target;
    bool _hasTarget;
    string? _pendingScreenshot;
    // GPU copies, each with the texture it mirrors held weakly, so dropped images (closed popups) free their GPU memory.
    readonly List<(WeakReference<Texture> owner, Texture2D gpu)> _uploaded = new();
    int _framesSinceSweep;

    /// <summary>GPU textures alive now.</summary>
    public int uploadedCount => _uploaded.Count;

    public unsafe void Render(DrawList list, int viewWidth, int viewHeight)
    {
        if (!_hasTarget || _target.Texture.Width != viewWidth || _target.Texture.Height != viewHeight)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(viewWidth, viewHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        if (++_framesSinceSweep >= 300) SweepDropped();
        Raylib.BeginTextureMode(_target);
        // Colour blends as usual, but coverage adds up (a + b(1 - a)) instead of being blended like a colour, so a
        // translucent sprite over an opaque field leaves the view opaque rather than thinning its alpha.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var c = list.clearColor;
        Raylib.ClearBackground(new RlColor(c.R8, c.G8, c.B8, c.A8));
        RectF clip = RectF.Unbounded;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var cmd = ref list[i];
            if (cmd.clip != clip)
            {
                if (!clip.isUnbounded) Raylib.EndScissorMode();
                clip = cmd.clip;
                if (!clip.isUnbounded)
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
            }
            DrawQuad(cmd);
        }
        if (!clip.isUnbounded) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>The final pass, between the window's BeginDrawing and EndDrawing: puts the view into the window at
    /// <paramref name="view"/> as it is, without blending it over the window's backdrop a second time, then writes a
    /// requested screenshot from the window itself.</summary>
    public void Present(RectF view)
    {
        if (!_hasTarget) return;
        var tex = _target.Texture;
        // Blending is switched at once while quads wait in a batch: draw the batch before each switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(view.x, view.y, view.width, view.height),
            Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            WriteScreenshot(path, view);
        }
    }

    /// <summary>What the window shows of the view, opaque, as a PNG.</summary>
    static void WriteScreenshot(string path, RectF view)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageCrop(ref image, new Rectangle(view.x, view.y, view.width, view.height));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // the window has no transparency to show
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            Resources.FileKinds.Replace(path, temp =>
            {
                if (!Raylib.ExportImage(image, temp)) throw new IOException($"The screenshot could not be written beside {path}.");
            });
        }
        finally { Raylib.UnloadImage(image); }
    }

    void DrawQuad(in DrawCommand cmd)
    {
        var tex = Upload(cmd.texture);
        var m = cmd.transform;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var origin = new Vector2(m.M31, m.M32);
        float w = xAxis.Length(), h = yAxis.Length();
        if (w < 1e-4f || h < 1e-4f) return;
        float det = xAxis.X * yAxis.Y - xAxis.Y * yAxis.X;
        var src = new Rectangle(cmd.source.x, cmd.source.y, cmd.source.width, cmd.source.height);
        if (det < 0)
        {
            // Mirrored: start from the opposite corner along x and read the texture backwards.
            origin += xAxis;
            xAxis = -xAxis;
            src.Width = -src.Width;
        }
        float rotation = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        var t = cmd.color;
        Raylib.DrawTexturePro(tex, src, new Rectangle(origin.X, origin.Y, w, h), Vector2.Zero, rotation, new RlColor(t.R8, t.G8, t.B8, t.A8));
    }

    unsafe Texture2D Upload(Texture t)
    {
        if (t.backendData is Texture2D existing && t.backendVersion == t.version) return existing;
        fixed (byte* p = t.pixels)
        {
            if (t.backendData is Texture2D old && old.Width == t.width && old.Height == t.height)
            {
                Raylib.UpdateTexture(old, p);
                t.backendVersion = t.version;
                return old;
            }
            if (t.backendData is Texture2D stale) Release(stale);
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            t.backendData = tex;
            t.backendVersion = t.version;
            _uploaded.Add((new WeakReference<Texture>(t), tex));
            return tex;
        }
    }

    void Release(Texture2D gpu)
    {
        Raylib.UnloadTexture(gpu);
        _uploaded.RemoveAll(u => u.gpu.Id == gpu.Id);
    }

    /// <summary>Frees the GPU copies of textures nobody holds any more.</summary>
    void SweepDropped()
    {
        _framesSinceSweep = 0;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_uploaded[i].gpu);
            _uploaded.RemoveAt(i);
        }
    }

    /// <summary>Writes the screenshot once the frame is in the window (<see cref="Present"/>), so it shows what the player sees.</summary>
    public void SaveScreenshot(string path) => _pendingScreenshot = path;

    public void Dispose()
    {
        foreach (var (_, gpu) in _uploaded) Raylib.UnloadTexture(gpu);
        _uploaded.Clear();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}

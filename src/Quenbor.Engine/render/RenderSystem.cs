using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.Render;

/// <summary>Collects what a frame draws (sprites, particles, then the draw layers) and hands it to the back end.</summary>
public sealed class RenderSystem : IEngineSystem
{
    readonly GameEngine _engine;
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<ParticleBurst> _particles = new();
    readonly List<IDrawLayer> _layers = new();
    SpriteRenderer[] _sortBuffer = new SpriteRenderer[256];
    int _sequence;
    string? _screenshotPath;

    RenderSystem(GameEngine engine) => _engine = engine;

    /// <summary>The render system of an engine, created on first use.</summary>
    public static RenderSystem Of(GameEngine engine) => engine.GetOrAddSystem(static e => new RenderSystem(e));

    public DrawList drawList { get; } = new();
    public IRenderBackend? backend { get; set; }
    public Camera? mainCamera { get; set; }

    /// <summary>Number of sprites drawn last frame.</summary>
    public int spritesDrawn { get; private set; }

    internal void Register(SpriteRenderer r)
    {
        r.sequence = _sequence++;
        _sprites.Add(r);
    }

    internal void Unregister(SpriteRenderer r) => _sprites.Remove(r);
    internal void Register(ParticleBurst p)
    {
        p.sequence = _sequence++;
        _particles.Add(p);
    }

    internal void Unregister(ParticleBurst p) => _particles.Remove(p);

    public void AddLayer(IDrawLayer layer)
    {
        _layers.Add(layer);
        _layers.Sort(static (a, b) => a.layer.CompareTo(b.layer));
    }

    public void RemoveLayer(IDrawLayer layer) => _layers.Remove(layer);

    /// <summary>Whether frames are drawn at all, into the draw list included (a headless run that nothing looks at draws
    /// nothing; a requested screenshot is still drawn).</summary>
    public bool drawing { get; set; } = true;

    /// <summary>Hands only the frames that are saved to the back end (a headless run drawing for its screenshot alone).</summary>
    public bool drawOnlyScreenshots { get; set; }

    /// <summary>Writes a PNG of the view once the current frame is drawn.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    void IEngineSystem.OnDraw() => Draw();

    /// <summary>Draws the scene as it stands now and writes a requested screenshot, outside the frame (a run that ended early).</summary>
    public void DrawNow() => Draw();

    void Draw()
    {
        if (!drawing && _screenshotPath is null) return;
        BuildDrawList();
        if (backend is null || (drawOnlyScreenshots && _screenshotPath is null)) return;
        backend.Render(drawList, _engine.screen.width, _engine.screen.height);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            backend.SaveScreenshot(path);
        }
    }

    /// <summary>Fills the draw list for the current state of the scene (the world, then the layers).</summary>
    public void BuildDrawList()
    {
        var list = drawList;
        list.Clear();
        var cam = mainCamera;
        list.clearColor = cam?.backgroundColor ?? Color.black;
        spritesDrawn = 0;
        if (cam is not null)
        {
            var toView = cam.drawToView;
            int n = 0;
            if (_sortBuffer.Length < _sprites.Count) _sortBuffer = new SpriteRenderer[_sprites.Count * 2];
            foreach (var r in _sprites)
                if (r.sprite is not null && !r.gameObject.isDestroyed) _sortBuffer[n++] = r;
            _sortBuffer.AsSpan(0, n).Sort(static (a, b) => ByOrder(a.sortingOrder, a.sequence, b.sortingOrder, b.sequence));
            // A burst's order may change at any time, like a sprite's, so both are sorted every frame.
            _particles.Sort(static (a, b) => ByOrder(a.sortingOrder, a.sequence, b.sortingOrder, b.sequence));
            int p = 0;
            for (int i = 0; i < n; i++)
            {
                var r = _sortBuffer[i];
                // Particles interleave with sprites by sorting order.
                while (p < _particles.Count && _particles[p].sortingOrder < r.sortingOrder) _particles[p++].Draw(list, toView);
                var s = r.sprite!;
                list.Add(s.texture, s.rect, r.QuadToWorld() * toView, r.color);
                spritesDrawn++;
            }
            while (p < _particles.Count) _particles[p++].Draw(list, toView);
            Array.Clear(_sortBuffer, 0, n);
        }
        foreach (var layer in _layers) layer.Draw(list);
    }

    // Sorting order, then the order of making. Sorted through a cached delegate: a comparer object would cost a
    // delegate on every sort, so a drawing frame would no longer be free of allocations.
    static int ByOrder(int order, int sequence, int otherOrder, int otherSequence) =>
        order != otherOrder ? order.CompareTo(otherOrder) : sequence.CompareTo(otherSequence);
}

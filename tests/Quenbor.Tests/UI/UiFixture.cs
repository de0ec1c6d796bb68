using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.UI;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.UI;

/// <summary>A headless game with one canvas (view 540×1140, so one canvas unit is half a view pixel).</summary>
public sealed class UiFixture : IDisposable
{
    readonly TempDir _dir = new();

    public UiFixture(bool draw = false)
    {
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, renderOffscreen = draw });
        canvas = Canvas.Create(engine);
    }

    public HeadlessHost host { get; }
    public GameEngine engine => host.engine;
    public Canvas canvas { get; }

    /// <summary>The view pixel of a canvas point (origin at the view's centre, y up).</summary>
    public Vector2 View(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, canvas.canvasToView);

    public RectTransform Box(string name, Vector2 size, Vector2 at, Transform? parent = null) =>
        RectTransform.Create(name, parent ?? canvas.transform, size, at);

    public T Control<T>(string name, Vector2 size, Vector2 at, Transform? parent = null) where T : Graphic, new()
        => Box(name, size, at, parent).gameObject.AddComponent<T>();

    public Button Button(string name, Vector2 size, Vector2 at, Transform? parent = null)
    {
        var img = Control<Image>(name, size, at, parent);
        return img.gameObject.AddComponent<Button>();
    }

    public void Click(Vector2 canvasPoint) => host.Click(View(canvasPoint));

    /// <summary>Presses at one canvas point, moves in steps to another, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        host.Pointer(View(from), true);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            host.Pointer(View(Vector2.Lerp(from, to, i / (float)steps)), true);
            host.Step();
        }
        host.Pointer(View(to), false);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        _dir.Dispose();
    }
}

using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.Render;

/// <summary>An orthographic camera: <see cref="orthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>The camera drawing the scene (the last one enabled).</summary>
    public static Camera? Main(GameEngine engine) => RenderSystem.Of(engine).mainCamera;

    protected override void OnEnable() => RenderSystem.Of(engine).mainCamera = this;

    protected override void OnDisable()
    {
        var rs = RenderSystem.Of(engine);
        if (rs.mainCamera == this) rs.mainCamera = null;
    }

    /// <summary>View pixels per world unit.</summary>
    public float pixelsPerUnit => engine.screen.height / (2f * orthographicSize);

    /// <summary>Half the visible width in world units.</summary>
    public float halfWidth => orthographicSize * engine.screen.width / engine.screen.height;

    /// <summary>A shift of the drawn picture only, in world units (a jolt of the view): pointer positions and
    /// <see cref="worldToView"/> do not move with it, so what the player aims at stays where it is.</summary>
    public Vector2 drawOffset { get; set; }

    /// <summary>World to view pixels (origin top left, y down).</summary>
    public Matrix3x2 worldToView => ToView(transform.position);

    /// <summary>World to view pixels as drawn, with <see cref="drawOffset"/>.</summary>
    public Matrix3x2 drawToView => ToView(transform.position + drawOffset);

    Matrix3x2 ToView(Vector2 c)
    {
        float ppu = pixelsPerUnit;
        return Matrix3x2.CreateTranslation(-c.X, -c.Y) * Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(engine.screen.width / 2f, engine.screen.height / 2f);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => StrictMath.Transform(world, worldToView);

    public Vector2 ScreenToWorldPoint(Vector2 view)
    {
        Matrix3x2.Invert(worldToView, out var inv);
        return StrictMath.Transform(view, inv);
    }
}

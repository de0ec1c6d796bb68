using System.Numerics;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.Physics;

/// <summary>A collider of closed paths (concave allowed), given point by point or traced from a sprite.</summary>
/// <remarks>
/// Added to an object that shows a sprite, it takes the sprite's outline, unless paths are given before it wakes.
/// Each path is split into convex pieces when it is set.
/// </remarks>
public sealed class PolygonCollider2D : Collider2D
{
    List<Vector2[]> _paths = new();
    IReadOnlyList<Vector2[]> _parts = [];

    /// <summary>Number of paths; growing it adds empty ones.</summary>
    public int pathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _paths.Count) _paths.RemoveRange(value, _paths.Count - value);
            while (_paths.Count < value) _paths.Add([]);
            PathsChanged();
        }
    }

    /// <summary>The first path.</summary>
    public Vector2[] points
    {
        get => _paths.Count > 0 ? GetPath(0) : [];
        set
        {
            if (_paths.Count == 0) _paths.Add([]);
            SetPath(0, value);
        }
    }

    /// <summary>A copy of one path's points, in the object's units.</summary>
    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    /// <summary>Replaces one path; its points close back to the first.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2> path)
    {
        foreach (var p in path)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("A path point is not a finite number.", nameof(path));
        _paths[index] = path.ToArray();
        PathsChanged();
    }

    /// <summary>Replaces every path with the outline of a sprite's opaque pixels.</summary>
    public void CreateFromSprite(SpriteAlphaMask mask)
    {
        _paths = mask.outline.Select(static p => (Vector2[])p.Clone()).ToList();
        _parts = mask.convexParts;
        ShapeChanged();
    }

    /// <summary>Replaces every path with the outline of the sprite's opaque pixels.</summary>
    public void CreateFromSprite(Sprite sprite) => CreateFromSprite(SpriteAlphaMask.Of(sprite));

    /// <summary>Traces a sprite's outline and its convex pieces now, so the first collider made from it later only
    /// copies them.</summary>
    public static void Prepare(Sprite sprite) => _ = SpriteAlphaMask.Of(sprite).convexParts;

    protected override void Awake()
    {
        if (_paths.Count > 0) return;
        SpriteRenderer? source = null;
        foreach (var b in gameObject.behaviours)
            if (b is SpriteRenderer { sprite: not null } r && (source is null || (r.isActiveAndEnabled && !source.isActiveAndEnabled))) source = r;
        if (source is not null) CreateFromSprite(source.sprite!);
    }

    void PathsChanged()
    {
        _parts = ColliderShapes.Decompose(_paths);
        ShapeChanged();
    }

    internal override void CollectShapes(in Matrix3x2 toBody, List<ShapeSpec> into)
    {
        var m = Matrix3x2.CreateTranslation(offset) * toBody;
        for (int i = 0; i < _parts.Count; i++)
        {
            var v = OutlineBuffer(into.Count);
            if (ColliderShapes.TryConvex(_parts[i], m, v)) into.Add(new ShapeSpec(v));
        }
    }
}

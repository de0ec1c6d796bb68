using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;

namespace Quenbor.Playfield;

/// <summary>A bench tool for polygon colliders: the primary button rebuilds the collider from the sprite's mesh, one
/// triangle per path; the middle button replaces it with a fresh one traced by the engine. The secondary does nothing.</summary>
public sealed class Test : Behaviour
{
    public PolygonCollider2D cCol = null!;

    protected override void Update()
    {
        var input = engine.input;
        if (input.GetMouseButtonDown(0)) FromMesh();
        if (input.GetMouseButtonDown(2)) Renew();
    }

    /// <summary>One path per triangle of the sprite's mesh.</summary>
    public void FromMesh()
    {
        if (gameObject.GetComponent<SpriteRenderer>()?.sprite is not { } sprite) return;
        var triangles = SpriteMesh.Triangles(sprite);
        cCol.pathCount = triangles.Count;
        for (int i = 0; i < triangles.Count; i++) cCol.SetPath(i, triangles[i]);
    }

    /// <summary>Removes the collider and adds a fresh one, which traces the sprite's outline itself.</summary>
    public void Renew()
    {
        Destroy(cCol);
        cCol = AddComponent<PolygonCollider2D>();
    }
}

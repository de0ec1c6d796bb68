using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Foundation;

namespace Quenbor.Playfield;

/// <summary>Traces the outlines of a round's traced balls before the round is played.</summary>
/// <remarks>A sprite's outline is traced the first time a collider needs it, several megabytes and a visible hitch for
/// the large sprites; done as the set is dressed, the first merge into a new level mid-game costs nothing more.</remarks>
public static class BallOutlines
{
    public static void Prepare(IReadOnlyDictionary<int, Table_BallData> rows, IReadOnlyDictionary<int, Sprite?> sprites)
    {
        foreach (var (key, row) in rows)
        {
            if (row.nColliderType is ECOLLIDER_TYPE.CIRCLE or ECOLLIDER_TYPE.BOX) continue;
            if (sprites.TryGetValue(key, out var sprite) && sprite is not null) PolygonCollider2D.Prepare(sprite);
        }
    }
}

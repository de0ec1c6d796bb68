using System.Numerics;

namespace Quenbor.Engine.Physics;

/// <summary>Covers a simple polygon with few convex pieces of at most a given number of corners.</summary>
/// <remarks>
/// The polygon is cut into triangles, then neighbouring pieces are merged, cheapest first, into the convex hull of
/// the two (cut down to the corner limit). A merge costs the area it adds outside the polygon and the area of the
/// polygon it gives up; merges go on while the pieces differ from the polygon by at most the allowed slack. With no
/// slack only merges whose union is already convex are made, and the pieces tile the polygon exactly. The pieces of a
/// merged hull may overlap their neighbours, which a body does not mind.
/// </remarks>
internal static class ConvexCover
{
    /// <summary>Area changes below this share of the polygon count as rounding, not as a change of shape.</summary>
    const float Rounding = 1e-5f;

    sealed class Piece
    {
        /// <summary>Order of making; names pairs and breaks ties, so that the same outline always gives the same pieces.</summary>
        public required int id;
        public required Vector2[] hull;
        public required List<int> tiles;
        public readonly List<Piece> neighbours = new();
        /// <summary>Area of the hull outside the polygon, and area of its own triangles the hull leaves out.</summary>
        public float excess, lost;
    }

    readonly record struct Merge(Piece a, Piece b, Vector2[] hull, float excess, float lost)
    {
        public float cost => excess + lost - (a.excess + a.lost + b.excess + b.lost);
    }

    /// <summary>Convex pieces, counter-clockwise, covering a counter-clockwise simple polygon.</summary>
    /// <param name="slack">Share of the polygon's area by which the pieces may differ from it: added outside plus left out.</param>
    public static List<Vector2[]> Of(IReadOnlyList<Vector2> polygon, int maxCorners, float slack)
    {
        var triangles = Triangulate(polygon);
        float area = MathF.Abs(SignedArea(polygon));
        float budget = MathF.Max(slack, Rounding) * area;

        var pieces = new List<Piece>(triangles.Count);
        var byEdge = new Dictionary<(int, int), Piece>();
        foreach (var (i, j, k) in triangles)
        {
            var piece = new Piece { id = pieces.Count, hull = [polygon[i], polygon[j], polygon[k]], tiles = [pieces.Count] };
            pieces.Add(piece);
            foreach (var (p, q) in new[] { (i, j), (j, k), (k, i) })
            {
                // A shared edge runs the other way round in the neighbouring triangle.
                if (byEdge.Remove((q, p), out var other)) { piece.neighbours.Add(other); other.neighbours.Add(piece); }
                else byEdge[(p, q)] = piece;
            }
        }
        var tileCorners = triangles.Select(t => new[] { polygon[t.a], polygon[t.b], polygon[t.c] }).ToArray();

        float error = 0;
        int made = pieces.Count;
        var merges = new Dictionary<(int, int), Merge>();
        Merge Evaluate(Piece a, Piece b)
        {
            var key = Key(a, b);
            if (merges.TryGetValue(key, out var known)) return known;
            var hull = Reduce(Hull(a.hull.Concat(b.hull)), maxCorners, out bool cutInwards);
            float inside = ClippedArea(polygon, hull), lostTiles = 0;
            // A hull only grown outwards holds every corner of its triangles, so it leaves none of them out.
            if (cutInwards)
                foreach (var t in a.tiles.Concat(b.tiles))
                    lostTiles += SignedArea(tileCorners[t]) - ClippedArea(tileCorners[t], hull);
            var m = new Merge(a, b, hull, MathF.Max(0, SignedArea(hull) - inside), MathF.Max(0, lostTiles));
            merges[key] = m;
            return m;
        }

        while (true)
        {
            Merge? best = null;
            foreach (var a in pieces)
                foreach (var b in a.neighbours)
                {
                    if (a.id > b.id) continue;
                    var m = Evaluate(a, b);
                    if (error + m.cost > budget) continue;
                    if (best is null || m.cost < best.Value.cost) best = m;
                }
            if (best is not { } merge) break;

            var (x, y) = (merge.a, merge.b);
            error += merge.cost;
            var joined = new Piece { id = made++, hull = merge.hull, tiles = [.. x.tiles, .. y.tiles], excess = merge.excess, lost = merge.lost };
            foreach (var n in x.neighbours.Concat(y.neighbours))
            {
                if (n == x || n == y) continue;
                n.neighbours.Remove(x);
                n.neighbours.Remove(y);
                if (joined.neighbours.Contains(n)) continue;
                n.neighbours.Add(joined);
                joined.neighbours.Add(n);
                merges.Remove(Key(n, x));
                merges.Remove(Key(n, y));
            }
            merges.Remove(Key(x, y));
            pieces.Remove(x);
            pieces.Remove(y);
            pieces.Add(joined);
        }
        return pieces.Select(p => p.hull).ToList();
    }

    /// <summary>A pair named the same way whichever side asks.</summary>
    static (int, int) Key(Piece a, Piece b) => a.id < b.id ? (a.id, b.id) : (b.id, a.id);

    /// <summary>Ear clipping: the triangles of a counter-clockwise simple polygon, as corner indices.</summary>
    /// <remarks>An outline that touches or crosses itself has no ear at some point; then the flattest corner is cut.</remarks>
    public static List<(int a, int b, int c)> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var left = Enumerable.Range(0, polygon.Count).ToList();
        var triangles = new List<(int, int, int)>(polygon.Count);
        while (left.Count > 3)
        {
            int n = left.Count, ear = -1, flattest = 0;
            float flattestTurn = float.MaxValue;
            for (int i = 0; i < n && ear < 0; i++)
            {
                int p = left[(i + n - 1) % n], c = left[i], q = left[(i + 1) % n];
                float turn = Cross(polygon[p], polygon[c], polygon[q]);
                if (MathF.Abs(turn) < flattestTurn) { flattestTurn = MathF.Abs(turn); flattest = i; }
                if (turn > 0 && !AnyInside(polygon, left, p, c, q)) ear = i;
            }
            // No ear: cut the flattest corner (a straight one changes nothing).
            int cut = ear >= 0 ? ear : flattest;
            int a = left[(cut + n - 1) % n], b = left[cut], d = left[(cut + 1) % n];
            if (Cross(polygon[a], polygon[b], polygon[d]) > 0) triangles.Add((a, b, d));
            left.RemoveAt(cut);
        }
        if (left.Count == 3 && Cross(polygon[left[0]], polygon[left[1]], polygon[left[2]]) > 0) triangles.Add((left[0], left[1], left[2]));
        return triangles;
    }

    /// <summary>Whether another remaining corner lies in or on the triangle p, c, q.</summary>
    static bool AnyInside(IReadOnlyList<Vector2> polygon, List<int> left, int p, int c, int q)
    {
        Vector2 a = polygon[p], b = polygon[c], d = polygon[q];
        foreach (int k in left)
        {
            if (k == p || k == c || k == q) continue;
            var v = polygon[k];
            if (v == a || v == b || v == d) continue;
            if (Cross(a, b, v) >= 0 && Cross(b, d, v) >= 0 && Cross(d, a, v) >= 0) return true;
        }
        return false;
    }

    /// <summary>The convex hull, counter-clockwise, without straight corners (monotone chain).</summary>
    public static Vector2[] Hull(IEnumerable<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        var hull = new Vector2[2 * p.Length];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return hull[..(k - 1)];
    }

    /// <summary>Cuts a convex polygon down to the corner limit, each time by the smallest area: dropping a corner
    /// (inwards) or replacing an edge's two corners by where its neighbouring edges meet (outwards).</summary>
    static Vector2[] Reduce(Vector2[] hull, int maxCorners, out bool cutInwards)
    {
        cutInwards = false;
        var v = hull.ToList();
        while (v.Count > maxCorners)
        {
            int n = v.Count, at = 0;
            float best = float.MaxValue;
            Vector2? meet = null;
            for (int i = 0; i < n; i++)
            {
                Vector2 prev = v[(i + n - 1) % n], cur = v[i], next = v[(i + 1) % n], after = v[(i + 2) % n];
                float drop = Cross(prev, cur, next) / 2;
                if (drop < best) { best = drop; at = i; meet = null; }
                // The edge cur-next goes; the edges into cur and out of next are extended until they meet.
                Vector2 d1 = cur - prev, d2 = next - after;
                float denominator = Cross2(d1, d2);
                if (MathF.Abs(denominator) < 1e-12f) continue;
                float t = Cross2(next - cur, d2) / denominator, s = Cross2(next - cur, d1) / denominator;
                if (t <= 0 || s <= 0) continue;
                var x = cur + d1 * t;
                float add = Cross(cur, x, next) / 2;
                if (add < best) { best = add; at = i; meet = x; }
            }
            if (meet is { } m)
            {
                v[at] = m;
                v.RemoveAt((at + 1) % n);
            }
            else
            {
                v.RemoveAt(at);
                cutInwards = true;
            }
        }
        return v.ToArray();
    }

    /// <summary>Area of a polygon (any shape, counter-clockwise) inside a convex one (Sutherland–Hodgman).</summary>
    /// <remarks>For a concave polygon the clipped outline may run back along itself, which leaves its area right.</remarks>
    static float ClippedArea(IReadOnlyList<Vector2> subject, Vector2[] convex)
    {
        var output = new List<Vector2>(subject);
        var input = new List<Vector2>(subject.Count);
        for (int e = 0; e < convex.Length && output.Count > 0; e++)
        {
            Vector2 a = convex[e], b = convex[(e + 1) % convex.Length];
            (input, output) = (output, input);
            output.Clear();
            for (int i = 0; i < input.Count; i++)
            {
                Vector2 p = input[i], q = input[(i + 1) % input.Count];
                float sp = Cross(a, b, p), sq = Cross(a, b, q);
                if (sp >= 0) output.Add(p);
                if ((sp >= 0) != (sq >= 0)) output.Add(p + (q - p) * (sp / (sp - sq)));
            }
        }
        return SignedArea(output);
    }

    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        float a = 0;
        for (int i = 0, n = polygon.Count; i < n; i++) a += Cross2(polygon[i], polygon[(i + 1) % n]);
        return a / 2;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => Cross2(a - o, b - o);

    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

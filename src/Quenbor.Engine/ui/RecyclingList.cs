using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>A vertical list of many rows of one height inside a scroll view that keeps only the cells that can show: as many
/// as the viewport holds rows, plus one. Its object is the scroll view's content, sized to hold every row, so the scroll bar,
/// the wheel, a drag and <see cref="ScrollRect.KeepInView(RectTransform)"/> behave as for a list of all its rows; as it
/// scrolls, a cell whose row has left the view is bound to the row coming in.</summary>
/// <remarks>Cells are made (and bound) during layout, the first time their row can show, so a list on a hidden page makes
/// none. A cell out of view keeps its row until another row needs it, so scrolling to and fro rebinds nothing.</remarks>
public sealed class RecyclingList<TCell> : LayoutGroup where TCell : Behaviour
{
    readonly List<TCell> _cells = new();
    readonly List<RectTransform> _rects = new();
    readonly List<int> _rowOf = new();
    Func<Transform, TCell>? _create;
    Action<TCell, int>? _bind;

    /// <summary>The scroll view the list moves in; its viewport decides which rows can show.</summary>
    public ScrollRect? scroll { get; set; }

    /// <summary>Height of every row, in canvas units.</summary>
    public float rowHeight { get; set; } = 100;

    /// <summary>Gap between two rows.</summary>
    public float spacing { get; set; }

    /// <summary>How many rows the list has.</summary>
    public int count { get; private set; }

    /// <summary>The cells made so far, in the order they were made (not the order of their rows).</summary>
    public IReadOnlyList<TCell> cells => _cells;

    /// <summary>The most cells the list makes: the rows its viewport holds, plus one for a row half in view at each end.</summary>
    public int capacity
    {
        get
        {
            float pitch = rowHeight + MathF.Max(0, spacing);
            float view = scroll is null ? 0 : View(scroll).rect.height;
            return pitch <= 0 ? 0 : (int)MathF.Ceiling(view / pitch) + 1;
        }
    }

    static RectTransform View(ScrollRect s) => s.viewport ?? s.rectTransform;

    /// <summary>Gives the list <paramref name="rows"/> rows: cells are made under the list by <paramref name="create"/> and
    /// shown a row by <paramref name="bind"/>, at the next layout of the list. Cells made before are kept and bound again.</summary>
    public void SetRows(int rows, Func<Transform, TCell> create, Action<TCell, int> bind)
    {
        count = Math.Max(0, rows);
        _create = create;
        _bind = bind;
        for (int i = 0; i < _rowOf.Count; i++) _rowOf[i] = -1;
        FitContent();
    }

    /// <summary>Sizes the list to hold every row.</summary>
    void FitContent() =>
        rectTransform.SetSizeWithCurrentAnchors(1, padding.top + padding.bottom + count * rowHeight + Math.Max(0, count - 1) * spacing);

    /// <summary>Shows every bound cell's row again (its data changed).</summary>
    public void Rebind()
    {
        if (_bind is null) return;
        for (int i = 0; i < _cells.Count; i++)
            if (_rowOf[i] >= 0) _bind(_cells[i], _rowOf[i]);
    }

    /// <summary>The cell showing row <paramref name="row"/>, or null when the row has none now.</summary>
    public TCell? CellAt(int row)
    {
        for (int i = 0; i < _cells.Count; i++)
            if (_rowOf[i] == row) return _cells[i];
        return null;
    }

    /// <summary>The row a cell shows, or -1.</summary>
    public int RowOf(TCell cell)
    {
        for (int i = 0; i < _cells.Count; i++)
            if (_cells[i] == cell) return _rowOf[i];
        return -1;
    }

    /// <summary>The rectangle of a row in the list's own space.</summary>
    public RectF RowRect(int row)
    {
        var r = rectTransform.rect;
        float top = r.yMax - padding.top - row * (rowHeight + spacing);
        return new RectF(r.x + padding.left, top - rowHeight, r.width - padding.left - padding.right, rowHeight);
    }

    /// <summary>Scrolls the least distance that shows row <paramref name="row"/> whole and returns its cell, made or bound now.</summary>
    public TCell? ShowRow(int row)
    {
        if (row < 0 || row >= count) return null;
        FitContent(); // the content's height first, so the view stops at its real end
        scroll?.KeepInView(transform, RowRect(row));
        Arrange();
        return CellAt(row);
    }

    internal override void Arrange()
    {
        float pitch = rowHeight + spacing;
        FitContent();
        if (scroll is null || pitch <= 0) return;
        var (first, last) = VisibleRows(pitch);
        // Cells keep their rows where they can. A row coming into view takes a cell with no row, else a new one while
        // there are fewer than the view can need, else the cell whose row is farthest out of view.
        for (int row = first; row <= last; row++)
        {
            if (IndexOfRow(row) >= 0) continue;
            int free = UnusedCell();
            if (free < 0 && _cells.Count < capacity) free = Make();
            if (free < 0) free = FarthestCell(first, last);
            if (free < 0) free = Make();
            if (free < 0) break; // no rows given yet
            _rowOf[free] = row;
            _bind?.Invoke(_cells[free], row);
        }
        for (int i = 0; i < _cells.Count; i++) Place(i);
    }

    int Make()
    {
        if (_create is null) return -1;
        var made = _create(transform);
        _cells.Add(made);
        _rects.Add(RectTransform.Of(made.gameObject));
        _rowOf.Add(-1);
        return _cells.Count - 1;
    }

    /// <summary>The first and last row that reach into the viewport (last &lt; first when none does).</summary>
    (int first, int last) VisibleRows(float pitch)
    {
        var view = View(scroll!);
        Matrix3x2.Invert(transform.localToWorld, out var inv);
        var m = view.transform.localToWorld * inv;
        var v = view.rect;
        float y0 = StrictMath.Transform(new Vector2(v.x, v.y), m).Y, y1 = StrictMath.Transform(new Vector2(v.x, v.yMax), m).Y;
        float start = rectTransform.rect.yMax - padding.top;
        // Distances down from the first row's top to the view's top and bottom edges.
        float toTop = start - MathF.Max(y0, y1), toBottom = start - MathF.Min(y0, y1);
        int first = Math.Max(0, (int)MathF.Floor((toTop - rowHeight) / pitch) + 1);
        int last = Math.Min(count - 1, (int)MathF.Ceiling(toBottom / pitch) - 1);
        return (first, last);
    }

    int IndexOfRow(int row)
    {
        for (int i = 0; i < _rowOf.Count; i++)
            if (_rowOf[i] == row) return i;
        return -1;
    }

    int UnusedCell()
    {
        for (int i = 0; i < _rowOf.Count; i++)
            if (_rowOf[i] < 0 || _rowOf[i] >= count) return i;
        return -1;
    }

    /// <summary>The cell whose row lies farthest outside <paramref name="first"/>..<paramref name="last"/>; -1 when every cell's row is in view.</summary>
    int FarthestCell(int first, int last)
    {
        int best = -1, far = 0;
        for (int i = 0; i < _rowOf.Count; i++)
        {
            int r = _rowOf[i];
            int away = r < first ? first - r : r > last ? r - last : 0;
            if (away > far)
            {
                far = away;
                best = i;
            }
        }
        return best;
    }

    void Place(int i)
    {
        var go = _cells[i].gameObject;
        bool used = _rowOf[i] >= 0 && _rowOf[i] < count;
        if (go.activeSelf != used) go.SetActive(used);
        if (!used) return;
        var k = _rects[i];
        k.anchorMin = new Vector2(0, 1);
        k.anchorMax = new Vector2(1, 1);
        k.pivot = new Vector2(0.5f, 1);
        k.sizeDelta = new Vector2(-(padding.left + padding.right), rowHeight);
        k.anchoredPosition = new Vector2((padding.left - padding.right) / 2, -(padding.top + _rowOf[i] * (rowHeight + spacing)));
    }
}

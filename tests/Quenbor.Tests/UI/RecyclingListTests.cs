/*
 * Scrolls a list that shows many rows through a few reused cells, and checks that the right rows
 * appear, in place and without needless binding. Make builds the scroll view and counts binds,
 * while RowsInView works out the expected rows from plain arithmetic, so the list is not checked
 * against its own answer. Content position, rows and cells are read after a host step, except
 * where ShowRow is expected to act at once.
 */
using System.Numerics;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

public class RecyclingListTests
{
    /// <summary>
    /// Rows start 160 apart (150 plus 10), the first 5 below the content's top, so row r covers
    /// 5+160r to 155+160r.
    /// </summary>
    const float RowHeight = 150, Spacing = 10, Top = 5, ViewHeight = 500;

    sealed class List
    {
        public ScrollRect scroll = null!;
        public RectTransform content = null!;
        public RecyclingList<Text> list = null!;
        /// <summary>
        /// Raised by the bind callback given in Make, so it tells a rebind from a cell that merely
        /// stayed on its row.
        /// </summary>
        public int binds;
    }

    /// <summary>A 600×500 scroll view whose content is a list of <paramref name="rows"/> rows, each cell a text naming its row.</summary>
    static List Make(UiFixture ui, int rows)
    {
        var made = new List();
        var view = ui.Control<Image>("Scroll", new Vector2(600, ViewHeight), Vector2.Zero);
        view.gameObject.AddComponent<RectMask>();
        made.scroll = view.gameObject.AddComponent<ScrollRect>();
        made.scroll.horizontal = false;
        made.scroll.inertia = false;
        made.content = RectTransform.Create("Content", view.transform, Vector2.Zero);
        // Anchors and pivot on the view's top edge make anchoredPosition.Y the distance scrolled
        // down, zero at the top; row positions inside the content are therefore negative.
        made.content.anchorMin = new Vector2(0, 1);
        made.content.anchorMax = new Vector2(1, 1);
        made.content.pivot = new Vector2(0.5f, 1);
        made.content.anchoredPosition = Vector2.Zero;
        made.scroll.content = made.content;
        made.list = made.content.gameObject.AddComponent<RecyclingList<Text>>();
        made.list.scroll = made.scroll;
        made.list.rowHeight = RowHeight;
        made.list.spacing = Spacing;
        made.list.padding = new Padding(0, 0, Top, Top);
        // The 100 by 100 given here does not last: the list resizes a cell to the content's width
        // and the row height, 600 by 150.
        made.list.SetRows(rows, parent => ui.Control<Text>("Cell", new Vector2(100, 100), Vector2.Zero, parent), (cell, row) =>
        {
            cell.text = "row " + row;
            made.binds++;
        });
        return made;
    }

    /// <summary>Rows reaching into the view, worked out from the content's position alone.</summary>
    static IEnumerable<int> RowsInView(List l, int rows)
    {
        float scrolled = l.content.anchoredPosition.Y;
        // Strict comparisons leave out a row that only touches an edge. Scrolled 0 gives rows 0 to
        // 3 (row 3 starts at 485); scrolled 200 gives 1 to 4 (row 0 ends at 155, row 5 starts at
        // 805).
        return Enumerable.Range(0, rows).Where(r => Top + r * (RowHeight + Spacing) < scrolled + ViewHeight
                                                    && Top + r * (RowHeight + Spacing) + RowHeight > scrolled);
    }

    [Fact]
    public void Wheeled_from_end_to_end_a_long_list_shows_every_row_in_view_once_at_its_place_with_no_more_cells_than_the_view_needs()
    {
        using var ui = new UiFixture();
        const int rows = 40;
        var l = Make(ui, rows);
        ui.host.Step();
        Assert.Equal(Top * 2 + rows * RowHeight + (rows - 1) * Spacing, l.content.size.Y, 1); // the scroll bar stands for every row
        Assert.Equal(5, l.list.capacity); // 500 / 160 rounded up, plus one

        var seen = new HashSet<int>();
        // The pointer rests over the view, unpressed, so that the wheel has something to scroll.
        ui.host.Pointer(ui.View(Vector2.Zero), false);
        // Down until the normalized position is 0, then up until it is 1; the cap of 200 frames
        // ends a stuck scroll, which the checks after the loop would then report.
        foreach (int notch in new[] { -1, 1 })
            for (int frame = 0; frame < 200 && Math.Abs(l.scroll.verticalNormalizedPosition - (notch < 0 ? 0 : 1)) > 0.0001f; frame++)
            {
                ui.host.Scroll(notch * 0.7f);
                ui.host.Step();
                var shown = l.list.cells.Where(c => c.gameObject.activeSelf).ToList();
                Assert.InRange(shown.Count, 1, l.list.capacity);
                foreach (int row in RowsInView(l, rows))
                {
                    // Single fails both on a row without a cell and on two cells showing the same
                    // row.
                    var cell = Assert.Single(shown, c => l.list.RowOf(c) == row);
                    Assert.Equal("row " + row, cell.text);
                    Assert.Equal(-(Top + row * (RowHeight + Spacing)), cell.rectTransform.anchoredPosition.Y, 2);
                    Assert.Equal(new Vector2(600, RowHeight), cell.rectTransform.size);
                    seen.Add(row);
                }
            }
        Assert.Equal(Enumerable.Range(0, rows), seen.Order());
        Assert.Equal(0, l.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_hidden_list_makes_no_cells_scrolling_within_its_cells_binds_nothing_again_and_fewer_rows_hide_the_cells_left_over()
    {
        using var ui = new UiFixture();
        var l = Make(ui, 20);
        l.scroll.gameObject.SetActive(false);
        ui.host.Step();
        Assert.Empty(l.list.cells);

        l.scroll.gameObject.SetActive(true);
        ui.host.Step();
        Assert.Equal([0, 1, 2, 3], l.list.cells.Select(l.list.RowOf));
        Assert.Equal(4, l.binds);
        for (int i = 0; i < 3; i++)
        {
            l.content.anchoredPosition = new Vector2(0, 200); // rows 1 to 4
            ui.host.Step();
            l.content.anchoredPosition = Vector2.Zero;
            ui.host.Step();
        }
        // Rows 0 to 3 took four binds; row 4 used the fifth cell, so row 0 kept its own and going
        // back and forth cost nothing more.
        Assert.Equal(5, l.binds); // row 4 had a cell of its own from the first time

        var cell = l.list.ShowRow(12)!;
        Assert.Equal("row 12", cell.text);
        // Row 12 ends at 5+1920+150=2075, and less the view's 500 that makes 1575.
        Assert.Equal(Top + 12 * (RowHeight + Spacing) + RowHeight - ViewHeight, l.content.anchoredPosition.Y, 1); // at the view's bottom edge

        l.list.SetRows(2, parent => ui.Control<Text>("Cell", new Vector2(100, 100), Vector2.Zero, parent), (c, row) => c.text = "new " + row);
        // Two rows make only 320 of content, less than the view, so the offset left by row 12 is
        // reset before looking.
        l.content.anchoredPosition = Vector2.Zero;
        ui.host.Step();
        var shown = l.list.cells.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(["new 0", "new 1"], shown.Select(c => c.text).Order());
        Assert.Equal(5, l.list.cells.Count); // the others kept for later, hidden
        Assert.Equal(Top * 2 + 2 * RowHeight + Spacing, l.content.size.Y, 1);
    }
}

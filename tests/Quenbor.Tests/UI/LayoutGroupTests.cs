using System.Numerics;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

/// <summary>Rows, stacks and grids place their children by themselves: spaced, aligned in the room left by the padding,
/// mirrored for a right-to-left language.</summary>
public sealed class LayoutGroupTests
{
    /// <summary>The centre of a child across its parent, whatever pivot the group gave it.</summary>
    static Vector2 Centre(RectTransform r) => r.transform.localPosition + (new Vector2(0.5f) - r.pivot) * r.size;

    public static readonly TheoryData<LayoutAlign, float[]> RowCentres = new()
    {
        // Children 100, 200 and 100 wide, 20 apart, in a row 600 wide padded 10 on the left and 30 on the right.
        { LayoutAlign.Start, [-240, -70, 100] },
        { LayoutAlign.Center, [-180, -10, 160] },
        { LayoutAlign.End, [-120, 50, 220] },
    };

    [Theory]
    [MemberData(nameof(RowCentres))]
    public void A_row_aligns_its_children_in_the_room_its_padding_leaves_and_a_mirror_turns_it_right_to_left(LayoutAlign alignment, float[] centres)
    {
        using var ui = new UiFixture();
        var row = ui.Box("Row", new Vector2(600, 200), Vector2.Zero);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        (group.spacing, group.alignment, group.stretchAcross, group.padding) = (20, alignment, false, new Padding(10, 30, 0, 0));
        var kids = new[] { 100f, 200, 100 }.Select((w, i) => ui.Box("Child" + i, new Vector2(w, 50 + 10 * i), Vector2.Zero, row.transform)).ToArray();
        var mirror = new LayoutMirror();
        mirror.Add(group);
        ui.host.Step();
        Assert.Equal(centres, kids.Select(k => Centre(k).X));
        Assert.All(kids, k => Assert.Equal(0, Centre(k).Y)); // centred across, each its own height

        // Right to left: the first child at the right end, the padding's sides swapped with it.
        mirror.Set(true);
        ui.host.Step();
        Assert.Equal(centres.Select(c => -c), kids.Select(k => Centre(k).X));
        mirror.Set(false);
        ui.host.Step();
        Assert.Equal(centres, kids.Select(k => Centre(k).X));

        // A hidden child gives up its place, or keeps it for a row that asks so.
        kids[1].gameObject.SetActive(false);
        float[] ends = [centres[0], centres[2]];
        ui.host.Step();
        Assert.NotEqual(ends, new[] { Centre(kids[0]).X, Centre(kids[2]).X });
        group.keepHiddenPlaces = true;
        ui.host.Step();
        Assert.Equal(ends, new[] { Centre(kids[0]).X, Centre(kids[2]).X });
    }

    [Fact]
    public void Children_that_share_a_row_take_equal_parts_of_it_whatever_their_own_width()
    {
        using var ui = new UiFixture();
        var row = ui.Box("Tabs", new Vector2(920, 110), Vector2.Zero);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        (group.spacing, group.shareLength, group.padding) = (12, true, new Padding(6, 6, 0, 0));
        var tabs = new[] { 50f, 400, 0, 10 }.Select((w, i) => ui.Box("Tab" + i, new Vector2(w, 10), Vector2.Zero, row.transform)).ToArray();
        ui.host.Step();
        Assert.All(tabs, t => Assert.Equal(new Vector2(218, 110), t.size));
        Assert.Equal(new float[] { -345, -115, 115, 345 }, tabs.Select(t => Centre(t).X));
        tabs[3].gameObject.SetActive(false);
        ui.host.Step();
        Assert.Equal(new float[] { -307, 0, 307 }, tabs[..3].Select(t => MathF.Round(Centre(t).X)));
    }

    [Fact]
    public void A_stack_of_rows_of_different_heights_centres_in_its_group_or_grows_to_hold_them()
    {
        using var ui = new UiFixture();
        var stack = ui.Box("Stack", new Vector2(400, 1000), Vector2.Zero);
        var group = stack.gameObject.AddComponent<VerticalLayoutGroup>();
        (group.spacing, group.alignment, group.padding) = (10, LayoutAlign.Center, new Padding(20, 20, 40, 0));
        var rows = new[] { 100f, 200, 60 }.Select((h, i) => ui.Box("Row" + i, new Vector2(50, h), Vector2.Zero, stack.transform)).ToArray();
        ui.host.Step();
        // 380 of rows and gaps in the 960 below the top padding: 290 above them.
        Assert.Equal(new[] { 500f - 40 - 290 - 50, 500 - 40 - 290 - 210, 500 - 40 - 290 - 350 }, rows.Select(r => Centre(r).Y));
        Assert.All(rows, r => Assert.Equal(360, r.size.X)); // stretched across less the padding

        group.fitContent = true;
        ui.host.Step();
        Assert.Equal(40 + 380, stack.size.Y);
        Assert.Equal(Centre(stack).Y + stack.size.Y / 2 - 40 - 50, Centre(rows[0]).Y);
    }

    [Fact]
    public void A_grid_fills_its_rows_left_to_right_or_from_the_right_and_grows_to_hold_them()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Grid", new Vector2(500, 100), Vector2.Zero);
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        (grid.columns, grid.cellSize, grid.spacing, grid.fitContent) = (2, new Vector2(200, 100), new Vector2(20, 10), true);
        var cells = Enumerable.Range(0, 3).Select(i => ui.Box("Cell" + i, new Vector2(10, 10), Vector2.Zero, box.transform)).ToArray();
        ui.host.Step();
        Assert.Equal(210, box.size.Y);
        Assert.Equal(new Vector2[] { new(-110, 55), new(110, 55), new(-110, -55) }, cells.Select(Centre));
        grid.rightToLeft = true;
        ui.host.Step();
        Assert.Equal(new Vector2[] { new(110, 55), new(-110, 55), new(110, -55) }, cells.Select(Centre));
    }
}

/*
 * Checks the skin inventory popup: which cells its two tabs list, and whether closing it reports
 * CHANGE or CLOSE. Open shows the popup on a tab and lets it settle, Cells reads the cells of a
 * tab, and Close leaves by the exit button. The cells come from dic_Skin in the player data, so a
 * test edits that before calling Open. Clicks write nSelectBall and nSelectSkin at once, while the
 * result arrives on closing.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Tests.Popups;

public class InventoryTests
{
    static POP_Inventory Open(PopupRun run, ESKIN_CATEGORY tab)
    {
        var pop = run.manager.PopUpInventory(run.Report, tab);
        run.Frames(6);
        run.Grown();
        return pop;
    }

    /// <summary>
    /// Inactive cells are included because the tests also read the tab that is not showing.
    /// </summary>
    static List<POP_InventoryChild> Cells(POP_Inventory pop, ESKIN_CATEGORY tab) =>
        (tab == ESKIN_CATEGORY.BALL ? pop.TRM_Ball : pop.TRM_Skin).gameObject.GetComponentsInChildren<POP_InventoryChild>(includeInactive: true);

    static void Close(PopupRun run, POP_Inventory pop)
    {
        run.Click(pop.BTN_Exit);
        run.Grown();
    }

    [Fact]
    public void A_new_player_has_a_single_set_in_each_tab_and_equipping_it_again_closes_without_a_change()
    {
        using var run = new PopupRun();
        var pop = Open(run, ESKIN_CATEGORY.BALL);
        foreach (var tab in new[] { ESKIN_CATEGORY.BALL, ESKIN_CATEGORY.SKIN })
        {
            var only = Assert.Single(Cells(pop, tab));
            Assert.Equal((1, true, QZ_Util.GetString("EQUIP")), (only.nSkin, only.TOG_Equip.isOn, only.TXT_Equip.text));
        }
        // Choosing the equipped set must not switch it off, or the tab would be left with nothing
        // equipped.
        run.Click(Cells(pop, ESKIN_CATEGORY.BALL)[0].BTN_Buy); // the set in use
        Assert.True(Cells(pop, ESKIN_CATEGORY.BALL)[0].TOG_Equip.isOn);
        Close(run, pop);
        Assert.Equal([EDelegate.CLOSE], run.results);
    }

    [Fact]
    public void A_player_owning_no_skins_gets_two_empty_pages()
    {
        using var run = new PopupRun();
        run.top.cPlayerData.dic_Skin.Clear();
        var pop = Open(run, ESKIN_CATEGORY.SKIN);
        Assert.Empty(Cells(pop, ESKIN_CATEGORY.BALL));
        Assert.Empty(Cells(pop, ESKIN_CATEGORY.SKIN));
        Assert.True(pop.OBJ_Skin.activeSelf);
        Close(run, pop);
        Assert.Equal([EDelegate.CLOSE], run.results);
    }

    /// <summary>
    /// The first row equips set 2 and then set 1 again, ending as it began, hence CLOSE.
    /// </summary>
    [Theory]
    [InlineData("another ball set, then the first again", EDelegate.CLOSE)]
    [InlineData("only a background", EDelegate.CHANGE)]
    [InlineData("another ball set", EDelegate.CHANGE)]
    public void Closing_reports_a_change_only_when_what_is_equipped_differs_from_the_opening(string what, EDelegate expected)
    {
        using var run = new PopupRun();
        var skins = run.top.cPlayerData.dic_Skin;
        skins[2] = ESKIN.BALL | ESKIN.SKIN; // both halves: a cell in each tab
        skins[4] = ESKIN.SKIN;
        var pop = Open(run, ESKIN_CATEGORY.BALL);
        // Set 1 comes with the new record; set 4 has the SKIN flag alone and so is missing from
        // the ball tab.
        Assert.Equal([1, 2], Cells(pop, ESKIN_CATEGORY.BALL).Select(c => c.nSkin));
        Assert.Equal([1, 2, 4], Cells(pop, ESKIN_CATEGORY.SKIN).Select(c => c.nSkin));
        var balls = Cells(pop, ESKIN_CATEGORY.BALL);
        var data = run.top.cPlayerData;
        // The row's text picks the branch, so rewording a row can change what it tests.
        if (what == "only a background")
        {
            run.Click(pop.TOG_Skin);
            // Index 2 is the third cell, set 4, because the numbers 1, 2, 4 leave a gap.
            run.Click(Cells(pop, ESKIN_CATEGORY.SKIN)[2].TOG_Equip);
            Assert.Equal((1, 4), (data.nSelectBall, data.nSelectSkin));
        }
        else
        {
            run.Click(balls[1].TOG_Equip);
            // One set equipped at a time: the one before shows it can be chosen again.
            Assert.Equal((false, QZ_Util.GetString("SELECT"), QZ_Util.GetString("EQUIP")), (balls[0].TOG_Equip.isOn, balls[0].TXT_Equip.text, balls[1].TXT_Equip.text));
            Assert.Equal(2, data.nSelectBall);
            // Equipping updates the cells in place, so the list read earlier still serves.
            if (what.EndsWith("again")) run.Click(balls[0].BTN_Buy);
        }
        run.Press(Key.Escape);
        run.Grown();
        Assert.Equal([expected], run.results);
    }
}

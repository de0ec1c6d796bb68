/*
 * Equips owned skins by clicking from the shop to its skin tab, into the inventory, onto a cell's
 * BTN_Buy and out through BTN_Exit. Ownership is written straight into dic_Skin, so no purchase
 * takes place. Leaving the inventory from the start screen replaces the play field, while leaving
 * it during a game keeps that game and the new set shows only after Reset. Both tests also read
 * the saved preferences back, so a choice held only in memory would fail.
 */
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;

namespace Quenbor.Tests.Playfield;

/// <summary>Skins bought and equipped from the play screen's shop dress the play field when it starts again.</summary>
public class RoundSkinTests
{
    [Fact]
    public void Equipping_another_ball_set_and_background_in_the_inventory_restarts_the_field_dressed_in_them_and_keeps_them()
    {
        using var f = new RoundFixture();
        var top = TopData.Instance;
        top.cPlayerData.dic_Skin[2] = ESKIN.BALL;
        top.cPlayerData.dic_Skin[3] = ESKIN.SKIN;
        f.Click(f.round.BTN_Shop);
        var shop = Assert.IsType<POP_Shop>(PopupManager.cStack.Peek());
        Assert.True(f.host.RunUntil(() => shop.bInputPossible && shop.OBJ_Special.activeSelf, 120));
        f.Click(shop.TOG_Skin);
        f.Click(shop.BTN_Inventory!);
        var inventory = Assert.IsType<POP_Inventory>(PopupManager.cStack.Peek());
        Assert.True(f.host.RunUntil(() => inventory.bInputPossible && inventory.OBJ_Ball.activeSelf, 120));
        // Cells of the tab not on show are inactive, so they are included here; one lookup then
        // serves both the ball and the background clicks.
        var cells = inventory.gameObject.GetComponentsInChildren<POP_InventoryChild>(includeInactive: true);
        f.Click(cells.Single(c => c.eSkin == ESKIN_CATEGORY.BALL && c.nSkin == 2).BTN_Buy);
        f.Click(inventory.TOG_Skin);
        f.Click(cells.Single(c => c.eSkin == ESKIN_CATEGORY.SKIN && c.nSkin == 3).BTN_Buy);
        // The old round must be taken before the exit, since f.round gives the new one after the
        // restart.
        var before = f.round;
        f.Click(inventory.BTN_Exit);

        // Exists is tested first so that f.round is not read in the gap between the old field and
        // the new one; bLoad then waits for the player data.
        Assert.True(f.host.RunUntil(() => Manager_InGame.Exists && f.round != before && TopData.Instance.bLoad, 300), "the play field did not restart");
        f.host.Run(2);
        Assert.All(Enumerable.Range(1, 11), key => Assert.Equal(2, f.round.cPlayBallDic[key].nSkinNumber));
        var tables = TableManager.Instance;
        var slot = top.cPlayerData.dic_Slot[1];
        // A slot entry is a key into cBallAllDic, not a skin number, so it is looked up there
        // before being compared with 3.
        Assert.Equal(3, tables.cBallAllDic[slot[(int)ESKIN_CATEGORY.SKIN]].nSkinNumber);
        var saved = PlayerDataJson.Read(f.engine.services.Get<IPreferences>().GetString(PrefKey.SaveData));
        Assert.Equal(slot, saved.dic_Slot[1]);
        Assert.Equal((2, 3), (saved.nSelectBall, saved.nSelectSkin));
    }

    [Fact]
    public void Equipping_from_the_item_shop_during_a_game_keeps_the_game_and_dresses_the_next_one()
    {
        using var f = new RoundFixture();
        var top = TopData.Instance;
        top.cPlayerData.dic_Skin[2] = ESKIN.BALL;
        f.StartGame();
        var dropped = f.DropAt(0);
        f.WaitLanded(dropped);
        // No stock and this game's ad uses spent: the item opens the shop.
        top.cPlayerData.dic_Item[(int)EITEM_ID.UP] = 0;
        // The emptied stock and the two counted uses together leave the item button nothing to
        // spend, so the click leads to the shop.
        f.round.CheckItem();
        f.round.AddItemCount(EITEM.UP);
        f.round.AddItemCount(EITEM.UP);
        f.Click(f.round.BTN_Item_UpBall);
        var shop = Assert.IsType<POP_Shop>(PopupManager.cStack.Peek());
        Assert.True(f.host.RunUntil(() => shop.bInputPossible && shop.OBJ_Item.activeSelf, 120));
        f.Click(shop.TOG_Skin);
        f.Click(shop.BTN_Inventory!);
        var inventory = Assert.IsType<POP_Inventory>(PopupManager.cStack.Peek());
        Assert.True(f.host.RunUntil(() => inventory.bInputPossible && inventory.OBJ_Ball.activeSelf, 120));
        var cells = inventory.gameObject.GetComponentsInChildren<POP_InventoryChild>(includeInactive: true);
        f.Click(cells.Single(c => c.eSkin == ESKIN_CATEGORY.BALL && c.nSkin == 2).BTN_Buy);
        var game = f.round;
        f.Click(inventory.BTN_Exit);
        // Thirty steps give an unwanted restart time to show before the round is compared with the
        // one in play.
        f.host.Run(30);

        Assert.Same(game, f.round);
        Assert.Contains(dropped, f.round.list_Ball);
        // The exit closed only the inventory, so the shop it was opened from is on top again.
        Assert.Same(shop, PopupManager.cStack.Peek());
        var saved = PlayerDataJson.Read(f.engine.services.Get<IPreferences>().GetString(PrefKey.SaveData));
        Assert.Equal(2, TableManager.Instance.cBallAllDic[saved.dic_Slot[1][1]].nSkinNumber);
        // Reset starts a new field, and only there is the saved set put into cPlayBallDic.
        f.round.Reset();
        Assert.True(f.host.RunUntil(() => Manager_InGame.Exists && f.round != game && TopData.Instance.bLoad, 300));
        f.host.Run(2);
        Assert.Equal(2, f.round.cPlayBallDic[1].nSkinNumber);
    }
}

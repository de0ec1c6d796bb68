using Quenbor.Scenes;
using Quenbor.Services;
using Quenbor.Tests.Popups;

namespace Quenbor.Tests.Services;

/// <summary>The update button among the play screen's layers: a popup over the screen covers it as it covers the rest,
/// while the update's own popup opens over the game's popups.</summary>
public class UpdateButtonLayerTests
{
    [Fact]
    public void A_game_popup_takes_the_click_meant_for_the_update_button_and_the_update_popup_opens_over_game_popups()
    {
        using var run = new PopupRun();
        var check = UpdateLayer.Build(run.engine);
        run.Frames(2);
        check.BTN_Update.gameObject.SetActive(true);   // what a pending optional update leaves on screen
        var notice = run.manager.PopUpNotice(null, "T", "I");
        run.Grown();

        run.Click(check.BTN_Update);
        run.Frames(2);
        Assert.Null(check.OBJ_PopUp);
        Assert.Equal(1, run.open);

        notice.DirectClose();
        run.Frames(2);
        run.Click(check.BTN_Update);
        run.Frames(2);
        Assert.NotNull(check.OBJ_PopUp);
        Assert.True(check.OBJ_PopUp!.GetComponentInParent<Quenbor.Engine.UI.Canvas>()!.sortingOrder > PopupLayer.SortingOrder);
    }
}

/*
 * Builds small scenes of overlapping controls in a UiFixture, simulates presses at positions
 * measured from the canvas centre, and checks which listener hears them. Handlers append to a list
 * or raise a counter, so one assertion after several clicks proves both who received them and in
 * what order. Scenes are stepped before the first click so that layout has placed the controls.
 * One test instead follows a rectangle's anchors through a change of screen size.
 */
using System.Numerics;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void The_topmost_control_takes_the_click_and_what_lies_below_gets_nothing()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // Covers the whole canvas and is created first, so the buttons made after it lie on top;
        // it hears a press that no button takes.
        var touch = ui.Control<TouchArea>("Touch", new Vector2(1080, 2280), Vector2.Zero);
        touch.onPointerDown.AddListener(_ => clicks.Add("touch down"));
        var below = ui.Button("Below", new Vector2(300, 300), Vector2.Zero);
        // Spans x from -50 to 250 while Below spans -150 to 150, so a click at x 50 lies on both
        // and one at -100 only on Below.
        var above = ui.Button("Above", new Vector2(300, 300), new Vector2(100, 0));
        below.onClick.AddListener(() => clicks.Add("below"));
        above.onClick.AddListener(() => clicks.Add("above"));
        ui.host.Step();

        ui.Click(new Vector2(50, 0));      // both buttons: the later sibling is on top
        ui.Click(new Vector2(-100, 0));    // only the lower button
        ((Image)above.targetGraphic!).raycastTarget = false;
        ui.Click(new Vector2(50, 0));      // the upper one no longer takes events: the lower one gets it
        ui.Click(new Vector2(0, 800));     // no control: the touch area
        Assert.Equal(["above", "below", "below", "touch down"], clicks);
    }

    [Fact]
    public void A_backdrop_without_handlers_blocks_the_touch_area_until_removed()
    {
        using var ui = new UiFixture();
        var events = new List<string>();
        var touch = ui.Control<TouchArea>("Touch", new Vector2(1080, 2280), Vector2.Zero);
        touch.onPointerDown.AddListener(e => events.Add($"down {e.position.X:0},{e.position.Y:0}"));
        touch.onPointerUp.AddListener(e => events.Add($"up {e.position.X:0},{e.position.Y:0}"));
        // A later sibling of the same size with no listener: being hit is enough to keep the press
        // from the touch area.
        var dim = ui.Control<Image>("Dim", new Vector2(1080, 2280), Vector2.Zero);
        ui.host.Step();
        ui.Click(new Vector2(0, 0));
        Assert.Empty(events);
        Assert.True(ui.engine.GetSystem<UISystem>()!.isPointerOverControl);

        dim.gameObject.SetActive(false);
        ui.Click(new Vector2(0, 0));
        // Events carry screen pixels, not canvas units: the middle of the 1080 by 2280 canvas
        // arrives as 270,570, half scale.
        Assert.Equal(["down 270,570", "up 270,570"], events);
    }

    [Fact]
    public void Canvases_draw_and_route_by_sort_order_and_a_group_can_let_events_through()
    {
        using var ui = new UiFixture(draw: true);
        var clicks = new List<string>();
        var top = Canvas.Create(ui.engine, "Popups", sortingOrder: 10);
        var popup = ui.Button("Popup", new Vector2(400, 400), Vector2.Zero, top.transform);
        popup.onClick.AddListener(() => clicks.Add("popup"));
        popup.GetComponent<Image>()!.color = new Color(1, 0, 0);
        // Created later, but on the lower canvas.
        var game = ui.Button("Game", new Vector2(400, 400), Vector2.Zero);
        game.onClick.AddListener(() => clicks.Add("game"));
        game.GetComponent<Image>()!.color = new Color(0, 0, 1);
        ui.host.Step();
        var pixels = ui.host.skia!.ReadPixels(out int w, out int h);
        // Byte offset of the centre pixel: the full rows above it plus half a row, four bytes per
        // pixel with red first.
        int i = (h / 2 * w + w / 2) * 4;
        Assert.Equal((255, 0, 0), (pixels[i], pixels[i + 1], pixels[i + 2])); // the higher canvas is drawn over the lower
        ui.Click(Vector2.Zero);
        popup.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        ui.Click(Vector2.Zero);
        Assert.Equal(["popup", "game"], clicks);
    }

    [Fact]
    public void A_release_outside_the_button_or_a_disabled_button_does_not_click()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var b = ui.Button("B", new Vector2(200, 200), Vector2.Zero);
        b.onClick.AddListener(() => clicks++);
        ui.host.Step();
        ui.host.Pointer(ui.View(Vector2.Zero), true);
        ui.host.Step();
        // Released 500 units above the button's top edge at y 100, a frame after the press was
        // handled.
        ui.host.Pointer(ui.View(new Vector2(0, 600)), false);
        ui.host.Step();
        b.interactable = false;
        ui.Click(Vector2.Zero);
        Assert.Equal(0, clicks);
        b.interactable = true;
        // Same click as the one refused above, so the zero came from the disabled state and not
        // from a missed button.
        ui.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Children_follow_their_anchors_when_the_view_changes_and_a_moved_object_keeps_its_new_place()
    {
        using var ui = new UiFixture();
        var bar = RectTransform.CreateStretched("Bar", ui.canvas.transform, 20, 0, 20, 0);
        // Both anchors now sit on the parent's top edge, so height comes from sizeDelta alone,
        // while width is the parent's plus -40: 1080 gives 1040.
        bar.anchorMin = new Vector2(0, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(-40, 200);
        ui.host.Step();
        Assert.Equal(new Vector2(1040, 200), bar.size);
        Assert.Equal(1140f, bar.transform.localPosition.Y); // top edge of a 2280-high canvas

        ui.engine.screen.SetSize(600, 1140); // wider view: the canvas grows sideways
        ui.host.Step();
        Assert.Equal(ui.canvas.size.X - 40, bar.size.X, 3);
        Assert.Equal(ui.canvas.size.Y / 2, bar.transform.localPosition.Y, 3);

        bar.transform.localPosition += new Vector2(0, -100); // as a move tween would
        ui.host.Step();
        // The layout takes the moved position over into anchoredPosition instead of putting the
        // bar back; the anchor is the top edge, so 100 down reads as -100.
        Assert.Equal(new Vector2(0, -100), bar.anchoredPosition);
    }

    [Fact]
    public void A_control_removed_earlier_in_the_frame_gets_no_pointer_event()
    {
        using var ui = new UiFixture();
        var events = new List<string>();
        // At y 800 the field is clear of the 600-unit popup round the centre, so the first click
        // focuses it and the second falls outside it.
        var field = ui.Control<Image>("Field", new Vector2(400, 100), new Vector2(0, 800)).gameObject.AddComponent<InputField>();
        var popup = ui.Box("Popup", new Vector2(600, 600), Vector2.Zero);
        var area = ui.Control<TouchArea>("Area", new Vector2(600, 600), Vector2.Zero, popup.transform);
        area.onPointerDown.AddListener(_ => events.Add("down"));
        // Ending the edit closes the popup: the press that ended it must not reach the popup.
        field.onEndEdit.AddListener(_ => ui.engine.Destroy(popup.gameObject));
        ui.host.Step();
        ui.Click(new Vector2(0, 800));
        Assert.True(field.isFocused);

        ui.Click(Vector2.Zero);
        Assert.False(field.isFocused);
        Assert.Empty(events);
    }
}

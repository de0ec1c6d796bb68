/*
 * Tests a UI template through a small popup with a close button, a message and an OK button. The
 * builder creates the panel and its controls, and Instantiate returns the Popup component. One
 * test clicks both buttons of an active popup, the other wakes an inactive one and scales it in.
 * Both rely on Popup.Awake running only once the controls exist.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

public class UiTemplateTests
{
    /// <summary>A popup that finds its buttons when it wakes, as a game popup would.</summary>
    sealed class Popup : Behaviour
    {
        /// <summary>
        /// Stays empty until Awake replaces it, which is how the second test sees that an inactive
        /// popup has not woken.
        /// </summary>
        public List<Button> buttons = new();
        public int closed;
        protected override void Awake() => buttons = gameObject.GetComponentsInChildren<Button>();
    }

    /// <summary>A panel whose size the builder sets after placing its close button against its corner.</summary>
    static readonly Template<Popup> QuitPopup = new("QuitPopup", (engine, parent) =>
    {
        var panel = parent!.AddImage("Panel", UiPlace.At(new Vector2(600, 400)), Color.FromHex("#FFF6E8"));
        // The component is added before any button exists. If it woke here, Awake would find no
        // buttons, so waking has to wait until the builder is done.
        var popup = panel.gameObject.AddComponent<Popup>();
        panel.transform.AddButton("Close", UiPlace.At(new Vector2(80, 80), anchor: Vector2.One, position: new Vector2(-50, -50)),
            Color.FromHex("#FF7A59"), null, () => popup.closed++, label: "X");
        panel.transform.AddText("Message", UiPlace.Fill(40, 140, 40, 40), "Quit?", 48, Color.black);
        panel.transform.AddButton("Ok", UiPlace.At(new Vector2(240, 90), anchor: new Vector2(0.5f, 0), position: new Vector2(0, 70)),
            Color.FromHex("#FFD45C"), null, () => popup.closed++, label: "OK");
        // Enlarging the panel moves its top right corner from (300, 200) to (400, 300), and the
        // anchored close button has to follow to (350, 250).
        panel.rectTransform.sizeDelta = new Vector2(800, 600);
        return popup;
    });

    [Fact]
    public void A_popup_copy_wakes_complete_with_its_controls_where_the_builder_placed_them_and_working()
    {
        using var ui = new UiFixture();
        var popup = QuitPopup.Instantiate(ui.canvas.transform);
        Assert.Equal(["Close", "Ok"], popup.buttons.Select(b => b.name));
        ui.host.Step();

        var close = popup.transform.Find("Close")!.gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(350, 250), close.transform.localPosition); // the corner of the 800×600 panel, 50 in
        Assert.Equal("X", close.GetComponentInChildren<Text>()!.text);
        ui.Click(new Vector2(350, 250));
        // OK is anchored to the bottom edge at y -300 and sits 70 above it.
        ui.Click(new Vector2(0, -300 + 70));
        Assert.Equal(2, popup.closed);
    }

    [Fact]
    public void Popup_copies_kept_inactive_for_reuse_wake_when_shown_and_scale_in_on_game_time()
    {
        using var ui = new UiFixture();
        var spare = QuitPopup.Instantiate(ui.canvas.transform, active: false);
        Assert.Empty(spare.buttons);
        ui.host.Step();

        spare.gameObject.SetActive(true);
        // Checked without a Step in between, so SetActive itself must wake the popup.
        Assert.Equal(2, spare.buttons.Count);
        bool shown = false;
        spare.transform.localScale = Vector2.Zero;
        spare.transform.ScaleTo(Vector2.One, 0.25f).Then(() => shown = true);
        // Twenty steps have to cover the 0.25 seconds, which needs at least 12.5 ms of game time
        // per step.
        for (int i = 0; i < 20; i++) ui.host.Step();
        Assert.True(shown);
        Assert.Equal(Vector2.One, spare.transform.localScale);
    }
}

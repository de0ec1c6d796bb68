/*
 * Builds UI controls in code, feeds them pointer and key input through the fixture's host, and
 * checks values, events and layout. Points are measured from the centre of the canvas with y
 * upwards. Listeners write into lists, so a test sees the order and number of events and also the
 * absence of one. Typed text and layout are checked after the host has stepped, and animations are
 * checked by running a set time and comparing with the clip's keys. MakeToggle and MakeList build
 * the setups that several controls or tests share.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

/// <summary>
/// Each test owns its fixture and its lists, so nothing carries over from one test to the next.
/// </summary>
public class ControlTests
{
    /// <summary>
    /// The listener is added after the toggle has joined its group, so a change made by joining is
    /// not logged.
    /// </summary>
    static Toggle MakeToggle(UiFixture ui, string name, float x, ToggleGroup group, List<string> log)
    {
        var img = ui.Control<Image>(name, new Vector2(100, 100), new Vector2(x, 0));
        var t = img.gameObject.AddComponent<Toggle>();
        t.group = group;
        t.onValueChanged.AddListener(on => log.Add($"{name} {(on ? "on" : "off")}"));
        return t;
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var group = ui.Box("Group", new Vector2(10, 10), new Vector2(0, 500)).gameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(ui, "A", -200, group, log);
        var b = MakeToggle(ui, "B", 0, group, log);
        var c = MakeToggle(ui, "C", 200, group, log);
        // Sets the starting state without an entry in the log, which then begins with the first
        // click.
        a.SetIsOnWithoutNotify(true);
        ui.host.Step();

        ui.Click(new Vector2(0, 0));     // B on, A off
        ui.Click(new Vector2(0, 0));     // the on toggle cannot be clicked off
        c.isOn = true;                   // by code: C on, B off
        a.isOn = false;                  // already off: nothing
        // The group turns the old toggle off before the new one reports on. The second click on B
        // and the assignment to A leave no entry.
        Assert.Equal(["A off", "B on", "B off", "C on"], log);
        Assert.Equal([c], group.ActiveToggles());

        // With switching off allowed, a click on C, the one that is on, leaves the group with
        // none.
        group.allowSwitchOff = true;
        ui.Click(new Vector2(200, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_within_its_range()
    {
        using var ui = new UiFixture();
        var values = new List<float>();
        var s = ui.Control<Image>("Slider", new Vector2(1000, 80), Vector2.Zero).gameObject.AddComponent<Slider>();
        var fill = RectTransform.Create("Fill", s.transform, Vector2.Zero);
        s.fillRect = fill;
        s.minValue = 0;
        s.maxValue = 10;
        s.wholeNumbers = true;
        s.onValueChanged.AddListener(values.Add);
        ui.host.Step();

        // The slider spans x -500 to 500, so -200 lies 300 of 1000 along, which gives 3 in a range
        // of 0 to 10.
        ui.Click(new Vector2(-200, 0));                          // 30 % along
        // The press at 3 changes nothing and is not reported. The drag then passes the whole
        // numbers 4 to 9, each reported once.
        ui.Drag(new Vector2(-200, 0), new Vector2(400, 0));      // drags to 90 %
        s.value = 25;                                            // clamped to the maximum
        s.SetValueWithoutNotify(4);
        // The 10 comes from the clamped 25. The 4 set without notice is missing at the end; the
        // one in the list is from the drag.
        Assert.Equal([3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f], values);
        Assert.Equal(4, s.value);
        ui.host.Step();
        // The fill reaches 4 of 10 along the slider.
        Assert.Equal(0.4f, fill.anchorMax.X, 3);
    }

    [Fact]
    public void Turning_a_sliders_direction_redraws_its_fill_and_handle_from_the_other_end_and_back()
    {
        using var ui = new UiFixture();
        var s = ui.Control<Image>("Slider", new Vector2(1000, 80), Vector2.Zero).gameObject.AddComponent<Slider>();
        var fill = RectTransform.Create("Fill", s.transform, Vector2.Zero);
        var handle = RectTransform.Create("Handle", s.transform, Vector2.Zero);
        (s.fillRect, s.handleRect) = (fill, handle);
        // No range is set here: 0.75 is used as a share of the default 0 to 1.
        s.value = 0.75f;

        // Counted from the right, the fill covers 1 - 0.75 = 0.25 up to 1 and the handle stands at
        // 0.25. The host is not stepped, so the setter itself must redraw.
        s.direction = SliderDirection.RightToLeft;
        Assert.Equal((0.25f, 1f, 0.25f), (fill.anchorMin.X, fill.anchorMax.X, handle.anchorMin.X));
        s.direction = SliderDirection.LeftToRight;
        Assert.Equal((0f, 0.75f, 0.75f), (fill.anchorMin.X, fill.anchorMax.X, handle.anchorMin.X));
    }

    [Fact]
    public void An_input_field_reports_every_change_and_the_end_of_the_edit()
    {
        using var ui = new UiFixture();
        var changes = new List<string>();
        var ends = new List<string>();
        var field = ui.Control<Image>("Field", new Vector2(400, 100), Vector2.Zero).gameObject.AddComponent<InputField>();
        field.textComponent = ui.Control<Text>("Text", new Vector2(380, 90), Vector2.Zero, field.transform);
        field.contentType = ContentType.DecimalNumber;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.host.Step();

        ui.Click(Vector2.Zero);
        Assert.True(field.isFocused);
        // All the characters arrive in one frame, yet each accepted one is reported as a change of
        // its own.
        ui.host.Type("1x2.5.");          // the letter and the second point are refused
        ui.host.Step();
        ui.host.Press(Key.Backspace);
        ui.host.Press(Key.Enter);
        // The last entry is the Backspace, which takes the 5 off "12.5". Enter adds no change.
        Assert.Equal(["1", "12", "12.", "12.5", "12."], changes);
        Assert.Equal(["12."], ends);
        Assert.False(field.isFocused);
        Assert.Equal("12.", field.textComponent.text);

        field.text = "7";                 // set by code: a change, no edit
        ui.Click(Vector2.Zero);
        ui.Click(new Vector2(0, 800));    // a press elsewhere ends the edit
        // Skips the "12." of the first edit. The second edit changed nothing, but its end is still
        // reported with the text as it stands.
        Assert.Equal(["7"], ends.Skip(1));
    }

    [Fact]
    public void An_input_field_edits_whole_characters_and_keeps_what_was_typed_with_enter()
    {
        using var ui = new UiFixture();
        var ends = new List<string>();
        var field = ui.Control<Image>("Field", new Vector2(400, 100), Vector2.Zero).gameObject.AddComponent<InputField>();
        field.textComponent = ui.Control<Text>("Text", new Vector2(380, 90), Vector2.Zero, field.transform);
        field.onEndEdit.AddListener(ends.Add);
        // The limit counts UTF-16 units: "ab" uses two of the three, and the emoji needs two more.
        field.characterLimit = 3;
        ui.host.Step();
        ui.Click(Vector2.Zero);

        ui.host.Type("ab\U0001F600");   // the emoji would pass the limit half way: refused whole
        ui.host.Step();
        Assert.Equal("ab", field.text);
        // Zero lifts the limit, so the six units assigned next are kept whole.
        field.characterLimit = 0;
        field.text = "ab\U0001F600e\u0301";
        Assert.Equal("ab\U0001F600e\u0301", field.text);
        // Removes the e and its combining accent together, though they are two code points.
        ui.host.Press(Key.Backspace);    // the accented letter goes as one
        Assert.Equal("ab\U0001F600", field.text);
        // The caret now stands between the b and the emoji, so the c goes in there and Delete then
        // takes the emoji.
        ui.host.Press(Key.Left);         // steps over the emoji, not into it
        ui.host.Type("c");
        ui.host.Step();
        Assert.Equal("abc\U0001F600", field.text);
        ui.host.Press(Key.Delete);
        Assert.Equal("abc", field.text);

        // Text and Enter are handled in the same step. The text has to go in first, or the edit
        // would end with "abc".
        ui.host.Type("de");              // typed in the frame Enter went down
        ui.host.Key(Key.Enter, true);
        ui.host.Step();
        ui.host.Key(Key.Enter, false);
        Assert.Equal(["abcde"], ends);

        field.characterLimit = 3;
        // Three units would end in the middle of the surrogate pair, so just two are kept.
        field.text = "ab\U0001F600";    // cut to the limit without halving the emoji
        Assert.Equal("ab", field.text);
    }

    /// <summary>
    /// Rounding after clamping could leave the range: 0 is clamped to 0.5, which .NET rounds to the
    /// even 0, and 9 is clamped to 3.5, which rounds to 4. The checks ask for the range and not for
    /// one exact value.
    /// </summary>
    [Fact]
    public void A_whole_number_slider_stays_inside_a_range_with_fractional_ends()
    {
        using var ui = new UiFixture();
        var s = ui.Control<Image>("Slider", new Vector2(1000, 80), Vector2.Zero).gameObject.AddComponent<Slider>();
        s.maxValue = 3.5f;
        s.minValue = 0.5f;
        s.wholeNumbers = true;
        s.value = 0;
        Assert.InRange(s.value, 0.5f, 3.5f);
        s.value = 9;
        Assert.InRange(s.value, 0.5f, 3.5f);
    }

    /// <summary>
    /// Makes a view 500 high over content 2000 high, which leaves 1500 to scroll.
    /// </summary>
    static (ScrollRect scroll, RectTransform content, Button button) MakeList(UiFixture ui)
    {
        var view = ui.Control<Image>("Scroll", new Vector2(600, 500), Vector2.Zero);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = RectTransform.Create("Content", view.transform, new Vector2(0, 2000));
        // Anchors and pivot sit at the top edge, so anchoredPosition.Y is the distance scrolled: 0
        // at the top, 1500 at the bottom. The width of 0 is added to the stretched anchors, so the
        // content is as wide as the view.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        var button = ui.Button("Item", new Vector2(500, 150), Vector2.Zero, content.transform);
        button.rectTransform.anchorMin = button.rectTransform.anchorMax = new Vector2(0.5f, 1);
        // The top of the view is 250 above its centre, so 400 below the content's top is 150 below
        // the centre.
        button.rectTransform.anchoredPosition = new Vector2(0, -400); // 150 below the view's centre
        return (scroll, content, button);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_scrolls_and_reports_begin_and_end_but_never_clicks()
    {
        using var ui = new UiFixture();
        var (scroll, content, button) = MakeList(ui);
        var log = new List<string>();
        scroll.onBeginDrag.AddListener(_ => log.Add("begin"));
        scroll.onEndDrag.AddListener(_ => log.Add("end"));
        button.onClick.AddListener(() => log.Add("click"));
        // Without inertia the content stops where the pointer lets go, so the distance can be
        // checked exactly.
        scroll.inertia = false;
        ui.host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // The pointer rises 300 and the content follows by as much: the position falls from 1 to 1
        // - 300/1500 = 0.8, and the item moves from y -150 to 150.
        ui.Drag(new Vector2(0, -150), new Vector2(0, 150));   // pressed on the item
        Assert.Equal(["begin", "end"], log);
        Assert.Equal(300f, content.anchoredPosition.Y, 1);
        Assert.Equal(1 - 300f / 1500f, scroll.verticalNormalizedPosition, 3);

        ui.Click(new Vector2(0, 150)); // the item moved up with the content: a tap where it is now clicks it
        Assert.Equal(["begin", "end", "click"], log);
    }

    [Fact]
    public void A_scroll_view_springs_back_after_a_drag_past_its_end_and_clamps_positions_set_by_code()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = MakeList(ui);
        ui.host.Step();
        // The content follows the pointer past its end for now, which shows as a negative
        // position.
        ui.Drag(new Vector2(0, 0), new Vector2(0, -300)); // pull down past the top
        Assert.True(content.anchoredPosition.Y < 0);
        ui.host.RunSeconds(1);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);

        scroll.verticalNormalizedPosition = 0;            // the bottom of the content in view
        Assert.Equal(1500f, content.anchoredPosition.Y, 1);
        // Set before the next drag: pulling up by 300 at the bottom must now leave the content at
        // 1500.
        scroll.movementType = MovementType.Clamped;
        ui.Drag(new Vector2(0, 0), new Vector2(0, 300));
        Assert.Equal(1500f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void An_animator_calls_back_at_the_end_of_its_clip_at_its_speed()
    {
        using var ui = new UiFixture();
        var toast = ui.Box("Toast", new Vector2(400, 100), Vector2.Zero);
        var anim = toast.gameObject.AddComponent<UIAnimator>();
        // The last keys are at 1, so the clip lasts one second, or two at the speed of 0.5 used
        // below.
        var clip = new UIClip("Toast").Scale(0, Vector2.Zero).Scale(0.25f, Vector2.One, Ease.OutBack)
            .Move(0, Vector2.Zero).Move(1, new Vector2(0, 200)).Fade(0.75f, 1).Fade(1, 0);
        int ended = 0;
        // The end is told in two ways, by this event and by the callback given to Play, and the
        // test expects both to happen.
        anim.onClipEnd.AddListener(() => ui.engine.Destroy(toast.gameObject));
        anim.Play(clip, 0.5f, () => ended++);

        ui.host.RunSeconds(1f);
        Assert.Equal(0, ended);
        Assert.Equal(100f, toast.anchoredPosition.Y, 1); // half way at half speed
        // In all 2.05 s have run, just past the two seconds the clip takes at half speed.
        ui.host.RunSeconds(1.05f);
        Assert.Equal(1, ended);
        Assert.True(toast.gameObject.isGone);
    }

    [Fact]
    public void Without_clip_motion_a_clip_fades_on_its_own_time_but_stands_still_at_its_resting_scale()
    {
        using var ui = new UiFixture();
        ui.engine.motion.clipMotion = false;
        var toast = ui.Box("Toast", new Vector2(400, 100), new Vector2(0, 50));
        var anim = toast.gameObject.AddComponent<UIAnimator>();
        anim.Play(new UIClip("Toast").Scale(0, new Vector2(0.6f)).Scale(0.25f, Vector2.One, Ease.OutBack)
            .Move(0, Vector2.Zero).Move(1, new Vector2(0, 200)).Fade(0, 0).Fade(0.5f, 1).Fade(1, 0));
        // With motion the toast would have risen by 20 to y 70 by now; without it, it stays at 50
        // and at full scale.
        ui.host.RunSeconds(0.1f);
        Assert.Equal((Vector2.One, 50f), (toast.transform.localScale, toast.anchoredPosition.Y));
        // At 0.25 s the fade is half way to its key at 0.5, so alpha is near 0.5. The range leaves
        // room for the length of a frame.
        ui.host.RunSeconds(0.15f);
        Assert.InRange(toast.gameObject.GetComponent<CanvasGroup>()!.alpha, 0.4f, 0.6f);
        // That makes 0.85 s of a clip of one second, so it must still be playing.
        ui.host.RunSeconds(0.6f);
        Assert.True(anim.isPlaying); // the whole second, as with motion: a toast stays as long to read
        Assert.Equal(50f, toast.anchoredPosition.Y);
    }

    [Fact]
    public void Replaying_a_moving_clip_starts_from_the_place_before_the_clip_not_where_it_left_off()
    {
        using var ui = new UiFixture();
        var toast = ui.Box("Toast", new Vector2(400, 100), new Vector2(0, 50));
        var anim = toast.gameObject.AddComponent<UIAnimator>();
        var rise = new UIClip("Rise").Move(0, Vector2.Zero).Move(1, new Vector2(0, 200));
        anim.Play(rise);
        ui.host.RunSeconds(0.5f);
        // The toast stands at 150 here, its own 50 plus half of 200. Starting again from there
        // would end at 350 instead of 250.
        anim.Play(rise);                                   // tapped again half way
        ui.host.RunSeconds(1.1f);
        Assert.Equal(250f, toast.anchoredPosition.Y, 1);

        // Showing the object again replays the clip without a call to Play, and from 50 once more;
        // from where it ended it would reach 450.
        toast.gameObject.SetActive(false);                 // a reused toast plays again when shown
        toast.gameObject.SetActive(true);
        ui.host.RunSeconds(1.1f);
        Assert.Equal(250f, toast.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_clip_set_on_a_template_plays_when_the_object_is_enabled()
    {
        using var ui = new UiFixture();
        var go = new GameObject(ui.engine, "Toast", ui.canvas.transform);
        // Switched off before the animator is added, so the clip is already in place when the
        // object is first enabled.
        go.SetActive(false);
        var anim = go.AddComponent<UIAnimator>();
        anim.clip = new UIClip("Pop").Fade(0, 0).Fade(0.5f, 1);
        go.SetActive(true);
        // Half way to the key at 0.5, so alpha should be near 0.5, though Play was not called.
        ui.host.RunSeconds(0.25f);
        Assert.True(anim.isPlaying);
        Assert.InRange(go.GetComponent<CanvasGroup>()!.alpha, 0.4f, 0.6f);
    }

    [Fact]
    public void The_font_changer_reaches_every_active_text_of_the_scene_or_of_a_subtree()
    {
        using var ui = new UiFixture();
        var popup = ui.Box("Popup", new Vector2(100, 100), Vector2.Zero);
        var inPopup = ui.Control<Text>("A", new Vector2(10, 10), Vector2.Zero, popup.transform);
        var outside = ui.Control<Text>("B", new Vector2(10, 10), Vector2.Zero);
        var hidden = ui.Control<Text>("C", new Vector2(10, 10), Vector2.Zero, popup.transform);
        // C is left out because its object is inactive, D below because the component itself is
        // disabled. Both must be missing from the result.
        hidden.gameObject.SetActive(false);
        var disabled = ui.Control<Text>("D", new Vector2(10, 10), Vector2.Zero);
        disabled.enabled = false;
        // Sorted by name, so the check does not depend on the order in which the texts are found.
        Assert.Equal([inPopup, outside], UISystem.ActiveTexts(ui.engine).OrderBy(t => t.name));
        // Limited to the popup's subtree, B drops out by its place, and C still does not count
        // although it is inside.
        Assert.Equal([inPopup], UISystem.ActiveTexts(ui.engine, popup.gameObject));
    }
}

/*
 * Drives popups through a headless PopupRun to pin down how they open, take input, report and
 * leave the shared PopupManager.cStack. Most tests follow one path: open through the manager, call
 * Grown so that the panel has grown and keys are heard, act by click, key or gamepad, then call
 * Grown again so that the shrink ends before the result is read. Results gather in run.results
 * through run.Report, and run.open reads the stack's count. Skipping a Grown changes what is
 * tested, because buttons are dead during the grow and the shrink, and keys wait for
 * KeyGuardSeconds.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Popups;

namespace Quenbor.Tests.Popups;

public class PopupFrameworkTests
{
    [Fact]
    public void Buttons_do_nothing_while_the_panel_grows_and_a_second_close_during_the_shrink_is_ignored()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpBase(run.Report, "Title", "Info");
        Assert.Equal(1, run.open);
        // Two frames are enough for the grow to start and too few for it to end, so the click
        // below lands on a panel with a scale strictly between 0 and 1.
        run.Frames(2);
        Assert.False(pop.bInputPossible);
        Assert.InRange(pop.TRM_MainPanel.localScale.X, 0.01f, 0.99f); // growing
        run.Click(pop.cBase.BTN_Yes);
        Assert.Empty(run.results);

        run.Grown();
        Assert.True(pop.bInputPossible);
        Assert.Equal(Vector2.One, pop.TRM_MainPanel.localScale);
        run.Click(pop.cBase.BTN_No);
        Assert.False(pop.bInputPossible);
        // During the shrink: another button and the back key change nothing.
        run.Click(pop.cBase.BTN_Yes);
        run.Press(Key.Escape);
        run.Grown();
        // Only the click on No counts. A Yes that got through the shrink would add CHECK, and the
        // back key would add CLOSE.
        Assert.Equal([EDelegate.CANCLE], run.results);
        Assert.True(pop.gameObject.isDestroyed);
        Assert.Equal(0, run.open);
    }

    [Fact]
    public void The_callback_runs_while_the_closing_popup_is_still_on_top_and_alive()
    {
        using var run = new PopupRun();
        // Declared apart from its assignment because the callback refers to the popup that the
        // same call returns.
        POP_Default? pop = null;
        (IPOP? top, bool gone, int open) seen = default;
        // The callback copies what it sees into a tuple, since the stack and the popup have
        // changed by the time the assertions run.
        pop = run.manager.PopUpNotice((_, values) => seen = (PopupManager.cStack.Peek(), pop!.gameObject.isDestroyed, run.open), "T", "I");
        run.Grown();
        run.Click(pop.cNotice.BTN_Check);
        run.Grown();
        Assert.Same(pop, seen.top);
        Assert.False(seen.gone);
        Assert.Equal(1, seen.open);
        Assert.Equal(0, run.open);
    }

    [Fact]
    public void The_back_key_with_no_popup_asks_to_quit_and_with_popups_closes_only_the_topmost()
    {
        // The language is fixed to English because the question's texts are compared word for word
        // below.
        using var run = new PopupRun("en");
        var app = run.engine.services.Get<IApplicationServices>();
        run.Press(Key.Escape);
        Assert.Equal(1, run.open);
        var question = (POP_Default)PopupManager.cStack.Peek()!;
        Assert.Equal(EDEFAULT_TYPE.BASE, question.eType);
        Assert.Equal(("Quit Game", "Yes", "No"), (question.cBase.TXT_Title.text, question.cBase.TXT_Yes.text, question.cBase.TXT_No.text));

        // The question must be past its key guard as well, so that its survival below is due to
        // the popup above it and not to deaf keys.
        run.Grown();
        var second = run.manager.PopUpNotice(run.Report, "T", "I");
        run.Grown();
        run.Press(Key.Escape);
        run.Grown();
        // The question was opened by the game and not with run.Report, so the list holds the
        // notice's CLOSE alone.
        Assert.Equal([EDelegate.CLOSE], run.results);
        Assert.Equal(1, run.open);
        Assert.False(question.gameObject.isDestroyed);

        run.Press(Key.Escape); // declines the quit question
        run.Grown();
        Assert.Equal(0, run.open);
        Assert.False(app.quitRequested);

        // The question is asked afresh after being declined, and this time Yes is clicked, which
        // shows that declining leaves quitting possible.
        run.Press(Key.Escape);
        run.Grown();
        run.Click(((POP_Default)PopupManager.cStack.Peek()!).cBase.BTN_Yes);
        run.Grown();
        Assert.True(app.quitRequested);
    }

    [Fact]
    public void The_stack_count_stays_right_across_a_reload_of_the_scene()
    {
        using var run = new PopupRun();
        var closed = run.manager.PopUpNotice(run.Report, "T", "I");
        run.Grown();
        run.Click(closed.cNotice.BTN_Check);
        run.Grown();
        // This popup is still on the stack when its scene is loaded again. The stack is static and
        // outlives the scene, so its entry has to be dropped for the count to return to 0.
        run.manager.PopUpBase(null, "left open", "");
        run.Grown();
        Assert.Equal(1, run.open);

        run.engine.LoadSceneNow(PopupRun.Scene);
        run.Frames(1);
        Assert.Equal(0, run.open); // the popup that went with its scene is not counted
        // PopUpCheck returns true here, with no popup open.
        Assert.True(PopupManager.PopUpCheck());
        var fresh = run.manager.PopUpNotice(run.Report, "T", "I");
        Assert.Equal(1, run.open);
        run.Grown();
        run.Click(fresh.cNotice.BTN_Check);
        run.Grown();
        Assert.Equal([EDelegate.CHECK, EDelegate.CHECK], run.results);
        Assert.Equal(0, run.open);
    }

    [Fact]
    public void Start_ignore_accepts_input_at_once_and_end_ignore_reports_and_destroys_in_the_step_of_the_close()
    {
        using var run = new PopupRun();
        // Instantiated straight from the template rather than through a PopUp method, because the
        // test passes the two flags to PopUpStart itself: the first skips the grow and the second
        // the shrink.
        var pop = run.manager.prb_Default.Instantiate(run.manager.trm_Parent!);
        pop.PopUpStart(run.Report, true, true);
        Assert.True(pop.bInputPossible);
        Assert.Equal(Vector2.One, pop.TRM_MainPanel.localScale);
        // No frame runs between the start, the close and the assertions, so whatever they see
        // happened inside these calls.
        pop.Close(EDelegate.RESET, [7]);
        Assert.Equal([EDelegate.RESET], run.results);
        Assert.True(pop.gameObject.isDestroyed);
        Assert.Equal(0, run.open);
    }

    [Fact]
    public void Extra_values_travel_with_the_result_and_direct_close_reports_at_once()
    {
        using var run = new PopupRun();
        object[]? got = null;
        var pop = run.manager.PopUpNotice((_, v) => got = v, "T", "I");
        run.Grown();
        pop.Close(EDelegate.CHOICE, ["a", 2]);
        run.Grown();
        Assert.Equal(["a", 2], got);

        // There is no Grown here: DirectClose works while the panel is still growing, when a
        // button would be ignored. It reports eReturnType, and the second call adds no second
        // NEXT.
        var direct = run.manager.PopUpNotice(run.Report, "T", "I");
        direct.eReturnType = EDelegate.NEXT;
        direct.DirectClose();
        direct.DirectClose();
        Assert.Equal([EDelegate.NEXT], run.results);
        Assert.Equal(0, run.open);
    }

    [Fact]
    public void Fake_close_hides_the_panel_and_clears_the_backdrop_and_fake_open_brings_both_back_without_leaving_the_stack()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpNotice(run.Report, "T", "I");
        run.Grown();
        pop.FakeClose();
        Assert.False(pop.bInputPossible);
        run.Grown();
        Assert.Equal(Vector2.Zero, pop.TRM_MainPanel.localScale);
        Assert.Equal(0f, pop.IMG_Black.color.a);
        // Input is possible again once the hiding has ended, although the panel has scale zero.
        // The flag tells that no animation is running, not that the panel can be seen.
        Assert.True(pop.bInputPossible);
        Assert.Equal(1, run.open);
        pop.FakeOpen();
        run.Grown();
        Assert.Equal(Vector2.One, pop.TRM_MainPanel.localScale);
        // The backdrop returns to half opacity, the value it is restored to after the fake close
        // took it to 0.
        Assert.Equal(0.5f, pop.IMG_Black.color.a, 3);
        Assert.Empty(run.results);
    }

    [Fact]
    public void Keys_press_the_default_button_and_tab_moves_a_visible_focus_that_enter_follows()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpBase(run.Report, "T", "I");
        run.Grown();
        Assert.Same(pop.cBase.BTN_Yes, pop.focusedButton);
        Assert.False(pop.IMG_Focus!.gameObject.activeSelf);

        run.Press(Key.Tab); // the first move shows where the focus is
        Assert.True(pop.IMG_Focus.gameObject.activeInHierarchy);
        Assert.Same(pop.cBase.BTN_Yes.transform, pop.IMG_Focus.transform.parent);
        run.Press(Key.Left);
        Assert.Same(pop.cBase.BTN_No, pop.focusedButton);
        Assert.Same(pop.cBase.BTN_No.transform, pop.IMG_Focus.transform.parent);
        // Shift+Tab steps back, as in any desktop window.
        run.Press(Key.Tab);
        run.host.Key(Key.LeftShift, true);
        run.Press(Key.Tab);
        run.host.Key(Key.LeftShift, false);
        Assert.Same(pop.cBase.BTN_No, pop.focusedButton);
        run.Press(Key.Enter);
        run.Grown();
        Assert.Equal([EDelegate.CANCLE], run.results);

        // A new popup starts from its own default button: Enter without any Tab gives CHECK,
        // although the last popup was left on No.
        var next = run.manager.PopUpBase(run.Report, "T", "I");
        run.Grown();
        run.Press(Key.Enter);
        run.Grown();
        Assert.Equal([EDelegate.CANCLE, EDelegate.CHECK], run.results);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_and_enter_then_presses_the_default_button_again()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpBase(run.Report, "T", "I");
        run.Grown();
        run.Press(Key.Tab);
        run.Press(Key.Left);
        Assert.Same(pop.cBase.BTN_No, pop.focusedButton);

        run.Click(pop.cBase.TXT_Info);                  // a press on the popup's words, which press nothing
        Assert.False(pop.IMG_Focus!.gameObject.activeSelf);
        Assert.Same(pop.cBase.BTN_Yes, pop.focusedButton);
        run.Press(Key.Enter);
        run.Grown();
        Assert.Equal([EDelegate.CHECK], run.results);
    }

    [Fact]
    public void The_gamepad_moves_the_focus_with_the_d_pad_confirms_with_south_and_goes_back_with_east()
    {
        using var run = new PopupRun();
        // Holds the button for one step and releases it for another, so that two taps of the same
        // button count as two presses.
        void Tap(PadButton b)
        {
            run.host.Pad(b, true);
            run.host.Step();
            run.host.Pad(b, false);
            run.host.Step();
        }
        var pop = run.manager.PopUpBase(run.Report, "T", "I");
        run.Grown();
        Tap(PadButton.DPadLeft); // shows the focus on the default button
        Tap(PadButton.DPadLeft);
        Assert.Same(pop.cBase.BTN_No, pop.focusedButton);
        // The focus is on No, so South gives CANCLE. East further down presses no button of the
        // notice but closes it like the back key, which gives CLOSE.
        Tap(PadButton.South);
        run.Grown();
        run.manager.PopUpNotice(run.Report, "T", "I");
        run.Grown();
        Tap(PadButton.East);
        run.Grown();
        Assert.Equal([EDelegate.CANCLE, EDelegate.CLOSE], run.results);
    }

    [Fact]
    public void Keys_wait_a_moment_after_a_popup_opens_so_a_key_hit_as_it_appears_does_not_answer_it()
    {
        using var run = new PopupRun();
        run.manager.PopUpBase(run.Report, "T", "I");
        // Stopping 0.1 seconds short of the guard leaves room for both presses before it ends. The
        // wait after them shows that early keys are dropped and not kept for later.
        run.Seconds(PopupManager.KeyGuardSeconds - 0.1f);
        run.Press(Key.Enter);
        run.Press(Key.Escape);
        run.Grown();
        Assert.Empty(run.results);
        Assert.Equal(1, run.open);
    }

    [Fact]
    public void The_mouse_cannot_reach_what_lies_under_an_open_popup()
    {
        using var run = new PopupRun();
        run.manager.PopUpNotice(run.Report, "T", "I");
        run.Grown();
        // The gold button opens the shop when nothing is open, so a count that stays at 1 shows
        // that this click opened nothing.
        run.Click(UI_Top.Instance.BTN_Gold);
        Assert.Equal(1, run.open);
    }
}

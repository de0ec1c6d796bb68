/*
 * Plays rounds with the tuning popup opened over them and checks what its edits do to the balls.
 * OpenPanel opens the popup from the round's own button, Enter types into a row, and Drop measures
 * a fall and its rebound. Edits reach TopData.Instance at once; Exit keeps the same round, while
 * Check and Reset replace it. Tests therefore hold the old round, wait until
 * Manager_InGame.Instance is another, and then call StartGame again before dropping balls or
 * opening a new panel.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Tests.Playfield;
using Quenbor.Tuning;
using Xunit.Abstractions;

namespace Quenbor.Tests.Tuning;

/// <summary>The tuning panel over a running round: its edits reach the balls that come, apply and reset restart the round.</summary>
public class TuningRoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// Waits until the tuning popup is on top of the shared popup stack, which also makes the cast
    /// below hold.
    /// </summary>
    static POP_ManualSetting OpenPanel(RoundFixture f)
    {
        f.Click(f.round.BTN_Setting);
        Assert.True(f.host.RunUntil(() => PopupManager.cStack.Peek() is POP_ManualSetting, 60), "the panel did not open");
        var pop = (POP_ManualSetting)PopupManager.cStack.Peek()!;
        // A popup that has just opened drops clicks, so the wait runs 0.05 s past the guard time.
        f.host.RunSeconds(PopupManager.KeyGuardSeconds + 0.05f);
        return pop;
    }

    /// <summary>Drops a ball in the middle; returns the seconds from release to its first landing and its fastest rise after it.</summary>
    static (float seconds, float rebound) Drop(RoundFixture f)
    {
        var ball = f.DropAt(0);
        float released = f.engine.time.time, rebound = 0;
        // Steps until bAttach marks the first landing. The limit of 10 s turns a ball that does
        // not land into a failure instead of an endless loop.
        while (!ball.bAttach)
        {
            f.host.Step();
            Assert.True(f.engine.time.time - released < 10, "the ball did not land");
        }
        float seconds = f.engine.time.time - released;
        // Samples the upward speed over 30 steps, reading before each step so that the landing
        // step counts. As rebound starts at 0, a ball that only falls or rests gives 0 and not a
        // negative number.
        for (int i = 0; i < 30; i++)
        {
            rebound = MathF.Max(rebound, ball.cRigid.velocity.Y);
            f.host.Step();
        }
        return (seconds, rebound);
    }

    /// <summary>
    /// Clears the field and types one character a step, so each prefix is applied on the way: "10"
    /// passes through "1".
    /// </summary>
    static void Enter(RoundFixture f, POP_ManualSetting pop, string name, string text)
    {
        var field = pop.dic_Row[name].INPUT_Value;
        f.host.Click(Centre(field));
        while (field.text.Length > 0) f.host.Press(Key.Backspace);
        foreach (char c in text)
        {
            f.host.Type(c.ToString());
            f.host.Step();
        }
        f.host.Press(Key.Enter);
    }

    /// <summary>
    /// Takes the middle of the control's rectangle in its own space, wherever its pivot is: from x
    /// 0 and 100 wide, the middle is 50. LocalToView then turns it into the view coordinates that
    /// host.Click takes. The control must be on a canvas.
    /// </summary>
    static System.Numerics.Vector2 Centre(Quenbor.Engine.UI.UIBehaviour control)
    {
        var r = control.rectTransform.rect;
        return System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2),
            control.canvas!.LocalToView(control.transform));
    }

    [Fact]
    public void Heavier_gravity_and_bounce_applied_from_the_panel_make_the_next_game_drop_faster_and_rebound()
    {
        using var f = new RoundFixture(seed: 3);
        f.StartGame();
        // The baseline, at gravity scale 4 and bounciness 0, has to be measured before the panel
        // changes anything.
        var before = Drop(f);

        var pop = OpenPanel(f);
        Enter(f, pop, "GravityScale", "10");
        Enter(f, pop, "Bounciness", "0.8");
        // Held before the click, since the restart shows only as a different instance.
        var round = f.round;
        f.Click(pop.BTN_Check);
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != round, 600), "apply did not restart the round");
        f.host.Run(2);
        Assert.Equal(10, TopData.Instance.cPhysics.fGravityScale);
        f.StartGame();
        var after = Drop(f);

        output.WriteLine($"drop to first landing: {before.seconds:0.000} s at gravity scale 4, {after.seconds:0.000} s at 10; " +
                         $"fastest rise after it: {before.rebound:0.00} u/s at bounciness 0, {after.rebound:0.00} u/s at 0.8");
        // Free fall time goes with the square root of the gravity: about 0.63 of it at 10 against 4.
        Assert.InRange(after.seconds / before.seconds, 0.5f, 0.8f);
        // The first half shows that the ball hardly rose before the edit, so the rise in the
        // second half comes from the new bounciness.
        Assert.True(before.rebound < 0.5f && after.rebound > 2, $"rebounds {before.rebound} and {after.rebound}");
    }

    [Fact]
    public void Exit_keeps_the_edits_for_the_balls_still_to_come_without_a_restart()
    {
        using var f = new RoundFixture(seed: 4);
        f.StartGame();
        var round = f.round;
        var pop = OpenPanel(f);
        Enter(f, pop, "GravityScale", "9");
        f.Click(pop.BTN_Exit);
        Assert.True(f.host.RunUntil(() => PopupManager.PopUpCheck(), 60));
        f.host.Run(2);
        // The same instance, still playing, shows that Exit restarted nothing.
        Assert.Same(round, Manager_InGame.Instance);
        Assert.True(round.bGamePlaying);
        // The ball already on the dropper was set up before the edit; the next one takes it at its reset.
        var held = f.DropAt(0);
        Assert.Equal(4, held.cRigid.gravityScale);
        var next = f.WaitNextBall();
        Assert.NotSame(held, next);
        // The new ball is still growing when it is returned. Its gravity is read once its scale
        // has passed 0.29, when its reset has taken the settings over.
        Assert.True(f.host.RunUntil(() => next.transform.localScale.X > 0.29f, 600));
        Assert.Equal(9, next.cRigid.gravityScale);
    }

    [Fact]
    public void Reset_restores_the_table_row_and_apply_equips_the_chosen_ball_set_both_restarting_the_round()
    {
        using var f = new RoundFixture(seed: 5);
        var tables = TableManager.Instance;
        var row = tables.cPhysicsDic[tables.nSelectTableIndex];
        // Kept as a number, so the check after the reset can tell whether the table row itself was
        // changed.
        float tableMass = row.fMass;

        f.StartGame();
        var pop = OpenPanel(f);
        Enter(f, pop, "Mass", "55");
        Enter(f, pop, "SkinNumber", "2");
        f.Click(pop.dic_Row["Drag"].BTN_Right);
        // Proves that the edit took; without it the mass check after the reset could pass with
        // nothing to restore.
        Assert.Equal(55, TopData.Instance.cPhysics.fMass);
        var round = f.round;
        f.Click(pop.BTN_Reset);
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != round, 600), "reset did not restart the round");
        Assert.Equal(tableMass, TopData.Instance.cPhysics.fMass);
        Assert.Equal(row.fLinearDrag, TopData.Instance.cPhysics.fLinearDrag);
        Assert.NotSame(row, TopData.Instance.cPhysics);          // a copy: the next edit leaves the table row alone
        Assert.Equal(tableMass, row.fMass);

        var data = TopData.Instance.cPlayerData;
        f.host.Run(2);
        f.StartGame();
        pop = OpenPanel(f);
        Assert.Equal("2", pop.dic_Row["SkinNumber"].INPUT_Value.text); // the ball set is the record's, kept through the reset
        // Read again, because the round from before the reset already differs from the current one
        // and the wait below would end at once.
        round = f.round;
        f.Click(pop.BTN_Check);
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != round, 600), "apply did not restart the round");
        f.host.Run(2);
        var slot = data.dic_Slot[1];
        // Each row of ball set 2 outside the SKIN category must have its index in the slot under
        // its own category.
        foreach (var ballRow in tables.cTableBallList.Where(r => r.nSkinNumber == 2 && r.nBallCategory != (int)ESKIN_CATEGORY.SKIN))
            Assert.Equal(ballRow.nIndex, slot[ballRow.nBallCategory]);
        // The restarted round must play with the set too, not just have it stored in the slot.
        Assert.Equal(tables.cBallDic[2][1].nIndex, f.round.cPlayBallDic[1].nIndex);
    }
}

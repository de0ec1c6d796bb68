using Quenbor.Playfield;
using static Quenbor.Playfield.EBALLPHASE;

namespace Quenbor.Tests.Playfield;

/// <summary>A ball's phase: one value, the changes it can go through, and the flags read from it.</summary>
public class BallPhaseTests
{
    public static TheoryData<EBALLPHASE, EBALLPHASE, bool> Changes => new()
    {
        // a ball's life, in order
        { POOLED, STAGED, true },
        { STAGED, HELD, true },
        { HELD, RELEASING, true },
        { STAGED, RELEASING, true }, // let go without being held
        { RELEASING, FALLING, true },
        { FALLING, LANDED, true },
        { LANDED, LANDED | LEVELLING, true },
        { LANDED | LEVELLING, LANDED, true },
        { LANDED | LEVELLING, LANDED | LEVELLING, true }, // a special ball hits a ball still growing
        { FALLING | LEVELLING, LANDED | LEVELLING, true }, // it lands while it grows
        { RELEASING, RELEASING | SHRINKING, true }, // a continue shrinks a ball on its way to the release point
        { RELEASING | SHRINKING, FALLING | SHRINKING, true },
        { LANDED | SHRINKING, LANDED | LEVELLING, true },
        { LANDED, LANDED | REMOVING, true },
        { STAGED, STAGED | REMOVING, true }, // the game over pops the ball on the dropper too
        { LANDED | LEVELLING, LANDED | REMOVING, true },
        { FALLING | REMOVING, LANDED | REMOVING, true },
        { LANDED | REMOVING, LANDED | REMOVING, true },
        { LANDED | REMOVING, POOLED, true },
        { HELD, POOLED, true },
        // not in a ball's life
        { POOLED, HELD, false }, // taken hold of before it came to the dropper
        { POOLED, LANDED, false },
        { POOLED, POOLED | REMOVING, false }, // nothing to remove
        { STAGED, FALLING, false }, // past the release point without going there
        { HELD, STAGED, false },
        { LANDED, FALLING, false },
        { LANDED, HELD, false },
        { STAGED, STAGED | LEVELLING, false }, // only a dropped ball changes level
        { HELD, HELD | SHRINKING, false },
        { LANDED | REMOVING, LANDED, false }, // a removal ends only in the pool
        { LANDED | REMOVING, LANDED | LEVELLING, false },
        { LANDED | LEVELLING, LANDED | SHRINKING, false },
        { FALLING, LANDED | LEVELLING, false }, // one change at a time
        { LANDED, (EBALLPHASE)6, false },
        { LANDED, LANDED | (EBALLPHASE)0x40, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ball_goes_only_through_the_changes_of_its_life(EBALLPHASE from, EBALLPHASE to, bool legal) =>
        Assert.Equal(legal, BallPhase.CanChange(from, to));

    [Fact]
    public void The_flags_follow_the_phase_through_a_drop_and_a_merge_and_an_illegal_change_is_reported_and_refused()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.WaitNextBall();
        Assert.Equal((STAGED, EDRAGDROP.WAIT, EDRAGDROP.WAIT, true), (ball.ePhase, ball.eDrag, ball.eDrop, ball.bOnStage));
        f.round.FingerAt(0);
        f.round.TouchDown();
        Assert.Equal((HELD, EDRAGDROP.MOVE, EDRAGDROP.WAIT, true), (ball.ePhase, ball.eDrag, ball.eDrop, ball.bOnStage));
        f.round.TouchUp();
        Assert.Equal((RELEASING, EDRAGDROP.END, EDRAGDROP.MOVE, false), (ball.ePhase, ball.eDrag, ball.eDrop, ball.bOnStage));
        f.WaitLanded(ball);
        Assert.Equal((LANDED, EDRAGDROP.END, false, false), (ball.ePhase, ball.eDrop, ball.bMerge, ball.bCrash));
        Assert.Empty(f.engine.exceptions);

        Assert.False(ball.ChangePhase(HELD));
        Assert.Equal(LANDED, ball.ePhase);
        Assert.Contains("cannot go from LANDED to HELD", Assert.Single(f.engine.exceptions).Message);

        var twin = f.Place(0, ball.transform.position + new System.Numerics.Vector2(0.2f, 1.6f));
        Assert.True(f.host.RunUntil(() => ball.bMerge || twin.bMerge, 120), "the twins never merged");
        var (survivor, gone) = ball.ePhase.Busy() == LEVELLING ? (ball, twin) : (twin, ball);
        Assert.Equal((LEVELLING, true, false), (survivor.ePhase.Busy(), survivor.bMerge, survivor.bCrash));
        Assert.Equal((REMOVING, true), (gone.ePhase.Busy(), gone.bMerge));
        Assert.True(f.host.RunUntil(() => !gone.gameObject.activeSelf && !survivor.bMerge, 120));
        Assert.Equal((POOLED, EDRAGDROP.WAIT, true, false), (gone.ePhase, gone.eDrag, gone.bOnStage, gone.bAttach));
        Assert.Single(f.engine.exceptions);
    }

    [Fact]
    public void A_ball_switched_off_is_back_in_the_pool_and_comes_again_with_nothing_of_its_last_life()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.Place(4, new System.Numerics.Vector2(0, -2));
        f.host.Run(5);
        ball.Ball_Change(EBALLTYPE.UP);
        ball.eFinish = EFINISH.FINISH2;
        ball.bFinish1 = ball.bFinish2 = ball.bGameOver = true;
        ball.fDeadTime = 0.7f;
        ball.cSpritePlay.color = new Quenbor.Engine.Render.Color(0.9f, 0.2f, 0.2f, 1);
        ball.cRigid.velocity = new System.Numerics.Vector2(3, -1);
        ball.cRigid.collisionDetectionMode = Quenbor.Engine.Physics.CollisionDetectionMode2D.Continuous;
        int free = f.round.BallPool.freeCount;
        f.round.BallDelete(ball);
        ball.gameObject.SetActive(false);
        Assert.Equal(free + 1, f.round.BallPool.freeCount);
        Assert.Equal((POOLED, 0, EBALLTYPE.DEFAULT, 1), (ball.ePhase, ball.nLevel, ball.eType, ball.nSkin));
        Assert.Equal((EFINISH.PLAY, false, false, false, 0f), (ball.eFinish, ball.bFinish1, ball.bFinish2, ball.bGameOver, ball.fDeadTime));
        Assert.Equal(Quenbor.Engine.Render.Color.white, ball.cSpritePlay.color);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (ball.transform.localPosition, ball.transform.localScale));
        Assert.Equal((false, System.Numerics.Vector2.Zero, Quenbor.Engine.Physics.CollisionDetectionMode2D.Discrete),
            (ball.cRigid.simulated, ball.cRigid.velocity, ball.cRigid.collisionDetectionMode));
        Assert.False(ball.OBJ_Line.activeSelf);

        // Every other ball in play: the one switched off is the one that comes next.
        var inPlay = new List<Controller_Ball>();
        while (f.round.BallPool.Next() != ball) inPlay.Add(f.Place(0, new System.Numerics.Vector2(-3 + inPlay.Count % 6, 3 + inPlay.Count / 6)));
        var again = f.Place(2, new System.Numerics.Vector2(2, -2));
        Assert.Same(ball, again);
        Assert.Equal((FALLING, 2, EBALLTYPE.DEFAULT), (again.ePhase, again.nLevel, again.eType));
        Assert.Empty(f.engine.exceptions);
    }
}

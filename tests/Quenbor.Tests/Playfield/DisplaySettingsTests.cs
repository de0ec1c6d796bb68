using Quenbor.Foundation;
using System.Numerics;
using Quenbor.Engine.Physics;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;

namespace Quenbor.Tests.Playfield;

/// <summary>The player's display settings in a real round: the colour-blind marks and reduced motion.</summary>
public class DisplaySettingsTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(3, true)] // the animals: polygon balls traced from their sprites
    [InlineData(3, false)]
    public void With_marks_on_every_ball_of_every_level_the_next_and_kept_ball_and_the_guide_carry_their_levels_mark_and_with_marks_off_none(int skin, bool on)
    {
        using var f = new RoundFixture();
        TopData.Instance.cPlayerData.bBallMarks = on;
        f.StartGame();
        f.round.SkinInit(skin);
        var balls = Enumerable.Range(0, BallMarks.Levels).Select(level => f.Float(level, new Vector2(-3.5f + 0.7f * level, -2 + 0.9f * (level % 3)))).ToList();
        f.host.Run(3);
        var marks = BallMarks.Of(f.engine);
        Assert.Equal(BallMarks.Levels, balls.Select(b => marks.For(b.nLevel)).Distinct().Count());
        foreach (var ball in balls)
        {
            Assert.Equal(skin == 3, ball.cCollider is PolygonCollider2D);
            Assert.Same(marks.For(ball.nLevel), ball.cSpriteMark.sprite);
            Assert.Equal(on, ball.cSpriteMark.enabled);
        }
        f.round.Click_KeepBall();
        Assert.True(f.round.SR_KeepBall.gameObject.activeSelf);
        Assert.Equal((on, on), (f.round.SR_KeepBallMark.enabled, f.round.IMG_NextMark.enabled));
        Assert.Same(marks.For(f.round.nSaveBall), f.round.SR_KeepBallMark.sprite);
        Assert.Same(marks.For(f.round.nNextBall), f.round.IMG_NextMark.sprite);
        // The guide's ladder, where the player learns which ball is which.
        var guide = PopupManager.Instance.PopUpGuide();
        Assert.Equal(BallMarks.Levels, guide.IMG_BallMark.Length);
        for (int level = 0; level < BallMarks.Levels; level++)
            Assert.True(guide.IMG_BallMark[level].enabled == on && guide.IMG_BallMark[level].sprite == marks.For(level), $"level {level}");
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>A round from its start, with the same drops and then a ball held over the line: the field's hash after
    /// every frame, the frames to the game over, the most sparks alive at once, and the time the result took to grow.</summary>
    static (List<string> hashes, int framesToOver, int sparks, float resultGrows, int maxLevel) Play(bool reduced, bool feedback = true)
    {
        using var f = new RoundFixture(seed: 3);
        f.StartGame();
        if (!feedback)
        {
            f.engine.Destroy(MergeFeedback.Of(f.engine)!.gameObject);
            f.engine.Destroy(f.round.OBJ_Line.GetComponent<FinishWarning>()!);
        }
        TopData.Instance.cPlayerData.bReducedMotion = reduced;
        f.round.DisplaySet();
        var hashes = new List<string>();
        int sparks = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.host.Step();
                hashes.Add(PlayfieldHash.Of(f.engine));
                sparks = Math.Max(sparks, f.round.EffectPool.Sum(e => e.aliveCount));
            }
        }
        foreach (float x in (float[])[-1.5f, -1.2f, 1.4f, 1.1f, 0f, -1.4f, 1.3f, 0.2f, -1.3f, 1.2f, 0f, -0.2f, 1.5f, -1.5f])
        {
            f.DropAt(x);
            Frames(45);
        }
        f.Float(3, new Vector2(0, PlayScene.LineY + 1.5f));
        int framesToOver = 0;
        while (!f.round.bGameOver && framesToOver < 600)
        {
            Frames(1);
            framesToOver++;
        }
        // The panel's grow is drawing: it is timed by its scale, not by when the result takes input (a step of the play).
        Assert.True(f.host.RunUntil(() => f.result is { } r && r.TRM_MainPanel.localScale.X >= 0.999f, 900), "no result grew");
        float grown = f.engine.time.time - f.result!.fOpenedAt;
        Assert.Empty(f.engine.exceptions);
        return (hashes, framesToOver, sparks, grown, f.round.nMaxLevel);
    }

    [Fact]
    public void Reduced_motion_throws_no_sparks_and_grows_the_result_faster_while_the_play_runs_frame_for_frame_the_same()
    {
        var full = Play(reduced: false);
        var reduced = Play(reduced: true);
        Assert.True(full.maxLevel >= 2, $"the drops made no merges worth the name (level {full.maxLevel})");
        Assert.True(full.sparks > 0, "merges threw no sparks with full motion");
        Assert.Equal(0, reduced.sparks);
        // Physics, merges, the random draws behind the next balls and the finish line's count: all unchanged, and the
        // same again without the merges' feedback and the line's warning, which only show and sound.
        Assert.Equal(full.hashes, reduced.hashes);
        var bare = Play(reduced: false, feedback: false);
        Assert.Equal(full.hashes, bare.hashes);
        Assert.Equal(full.framesToOver, reduced.framesToOver);
        // The grow of 0.25 s, measured to the frame.
        const float Frame = 1 / 60f, Grow = 0.25f;
        Assert.InRange(full.resultGrows, Grow - 2 * Frame, Grow + 2 * Frame);
        Assert.InRange(reduced.resultGrows, Grow * ReducedMotion.TweenShare - 2 * Frame, Grow * ReducedMotion.TweenShare + 2 * Frame);
    }
}

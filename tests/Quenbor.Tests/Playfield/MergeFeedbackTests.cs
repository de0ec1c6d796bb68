/*
 * Checks what the player sees and hears when two balls merge and when a ball stays over the finish
 * line. MergeOf plays one merge, samples every frame and returns the extremes it met, which the
 * theory compares with MergeFeedback's own constants, with and without reduced motion. The last
 * test follows the warning band and its beeps up to the game over.
 */
using System.Numerics;
using Quenbor.Engine.Audio;
using Quenbor.Engine.Render;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor.Tests.Playfield;

public sealed class MergeFeedbackTests
{
    /// <summary>Two balls of a level set touching in the box, then frames until the merge's feedback has run its course;
    /// what the player saw and heard of it.</summary>
    static (float punch, bool pointerMoved, float scoreScale, bool scoreRimmed, int sparks, float squash, float lowestMusic, string[] cues)
        MergeOf(int level, bool reduced)
    {
        using var f = new RoundFixture(seed: 2);
        f.StartGame();
        TopData.Instance.cPlayerData.bReducedMotion = reduced;
        // The setting is written straight into the player data, so DisplaySet has to run for the
        // round to take it up.
        f.round.DisplaySet();
        var cam = Camera.Main(f.engine)!;
        // The world point under a fixed pixel, taken before the merge. The jolt may shift only
        // drawOffset; if it moved the camera itself, this point would wander and drops would miss
        // their aim.
        var aim = cam.ScreenToWorldPoint(new Vector2(100, 100));
        var backend = (RecordingAudioBackend)AudioSystem.Of(f.engine).backend;
        int heardBefore = backend.played.Count;
        var feedback = MergeFeedback.Of(f.engine)!;
        // Rows start at 1, so level + 1 is the row of the two balls themselves, not of the merged
        // one. This gives their diameter in the world.
        float size = f.round.cPlayBallDic[level + 1].fSize * Controller_Ball.ColliderDiameter;
        // At equal height the right ball is the one that stays and grows.
        f.Float(level, new Vector2(0, PlayScene.FloorTop + 3));
        // At 0.9 diameters apart the two balls overlap by a tenth and touch from the first physics
        // step.
        var kept = f.Float(level, new Vector2(size * 0.9f, PlayScene.FloorTop + 3));
        // Peaks start at 0 and the lowest volume at 1, so a value that was never sampled cannot
        // pass for an effect.
        float punch = 0, scoreScale = 0, squash = 0, lowestMusic = 1;
        bool rimmed = false, moved = false;
        int sparks = 0;
        for (int i = 0; i < 90; i++)
        {
            f.host.Step();
            punch = MathF.Max(punch, cam.drawOffset.Length());
            moved |= Vector2.Distance(cam.ScreenToWorldPoint(new Vector2(100, 100)), aim) > 1e-4f;
            sparks = Math.Max(sparks, feedback.cBurst.aliveCount);
            var sprite = kept.cSpritePlay.transform.localScale;
            // An unsquashed sprite has equal scales, so the difference measures the squash
            // whatever the ball's size.
            squash = MathF.Max(squash, MathF.Abs(sprite.X - sprite.Y));
            lowestMusic = MathF.Min(lowestMusic, f.round.cBGM.volume);
            foreach (var s in f.engine.Objects.FindObjectsOfType<ScoreAction>())
                if (s.eAction == EACTION.SCORE && s.isActiveAndEnabled)
                {
                    scoreScale = MathF.Max(scoreScale, s.transform.localScale.X);
                    rimmed |= s.ScoreText.outlineColor.a > 0;
                }
        }
        Assert.Empty(f.engine.exceptions);
        // Only cues from after the set-up count, and only merge sounds.
        var cues = backend.played.Skip(heardBefore).Select(p => p.clip).Where(c => c.StartsWith("Merge_", StringComparison.Ordinal)).ToArray();
        return (punch, moved, scoreScale, rimmed, sparks, squash, lowestMusic, cues);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    public void A_merge_throws_sparks_squashes_the_new_ball_sounds_its_chord_over_lowered_music_and_jolts_the_view_from_level_7_only_with_full_motion(int level, bool reduced)
    {
        var m = MergeOf(level, reduced);
        Assert.Equal([$"Merge_{level + 1}"], m.cues);
        Assert.InRange(m.lowestMusic, 0, MergeFeedback.DuckShare + 0.01f);
        Assert.True(m.scoreRimmed, "the floating score has no rim");
        Assert.Equal(MergeFeedback.ScoreScale(level), m.scoreScale, 0.01f);
        Assert.False(m.pointerMoved, "the jolt moved where the pointer aims");
        // The new ball's level decides, one above the pair's: 6 + 1 = 7 is jolted, 1 + 1 = 2 is
        // not.
        bool big = level + 1 >= MergeFeedback.PunchFromLevel;
        Assert.Equal(big && !reduced, m.punch > 0.05f);
        // Half the count for level 1 is a floor that both levels clear, leaving room for sparks
        // that die between samples.
        Assert.Equal(!reduced, m.sparks > MergeFeedback.SparkCount(1) / 2);
        Assert.Equal(!reduced, m.squash > 0.05f);
    }

    [Fact]
    public void The_floating_score_grows_with_the_level_it_is_worth()
    {
        var scales = Enumerable.Range(1, 10).Select(MergeFeedback.ScoreScale).ToArray();
        // Each scale is paired with the next, so two equal neighbours would fail as well.
        Assert.True(scales.Zip(scales.Skip(1)).All(p => p.Second > p.First));
        Assert.True(scales[0] > 1, "the smallest score is no larger than before");
    }

    [Fact]
    public void A_ball_over_the_line_pulses_a_band_and_beeps_every_half_second_until_the_game_ends_with_the_lines_timing_unchanged()
    {
        using var f = new RoundFixture(seed: 3);
        f.StartGame();
        var warning = f.round.OBJ_Line.GetComponent<FinishWarning>()!;
        var backend = (RecordingAudioBackend)AudioSystem.Of(f.engine).backend;
        int before = backend.played.Count;
        f.Float(3, new Vector2(0, PlayScene.LineY + 1.5f));
        int frames = 0;
        var alphas = new List<float>();
        // The limit of 600 frames, 10 s, keeps a line that never ends the game from hanging the
        // test.
        while (!f.round.bGameOver && frames < 600)
        {
            f.host.Step();
            frames++;
            if (warning.cBand.enabled) alphas.Add(warning.cBand.color.a);
        }
        Assert.True(f.round.bGameOver);
        var beeps = backend.played.Skip(before).Count(p => p.clip == "Warning");
        // The ball counts fDeadEnd seconds over the line, then the game ends: a beep at its start and every half second.
        float seconds = TopData.Instance.cPhysics.fDeadEnd;
        // With 3 s and a beep every 0.5 s, say, 6 to 8 beeps pass: the extra two allow for the one
        // at the start and one at the very end.
        Assert.InRange(beeps, (int)(seconds / FinishWarning.BeepEvery), (int)(seconds / FinishWarning.BeepEvery) + 2);
        Assert.True(alphas.Max() - alphas.Min() > 0.3f, "the band does not pulse");
        f.host.Run(5);
        Assert.False(warning.cBand.enabled);
    }
}

using Quenbor.Playfield;
using Xunit;

namespace Quenbor.Tests.Playfield;

/// <summary>The round as plain state, played without an engine: a hand clock, scripted dice and named balls.</summary>
public sealed class RoundModelTests
{
    sealed record Ball(string name)
    {
        public override string ToString() => name;
    }

    sealed class Round
    {
        int _ticks;
        // Game time of the steps run so far.
        public float now => _ticks * Step;
        const float Step = 0.02f;
        public readonly Queue<int> dice = new();
        public readonly List<string> events = new();
        public readonly RoundModel<Ball> model;

        public Round(bool createDirect = true, float comboTime = 1)
        {
            // A die asked for more than the script holds is a fault of the test, not a silent 0.
            model = new RoundModel<Ball>(() => _ticks, () => Step, (min, max) =>
            {
                int n = dice.Dequeue();
                Assert.InRange(n, min, max - 1);
                return n;
            });
            model.SetRules(createDirect, 0.5f, comboTime);
            model.score.Bind(s => events.Add($"score {s}"), now: false);
            model.NextDrawn += l => events.Add($"next {l}");
            model.Merged += (b, l) => events.Add($"merged {b} to {l}");
            model.ComboStepped += i => events.Add($"combo step {i}");
            model.ComboEnded += (c, bonus, gold) => events.Add($"combo end {c} bonus {bonus} gold {gold}");
            model.FinishWarned += () => events.Add("finish on");
            model.FinishCleared += () => events.Add("finish off");
            model.GameEnded += continued => events.Add($"game over{(continued ? " again" : "")}");
        }

        /// <summary>Physics steps of 0.02 s up to <paramref name="until"/>.</summary>
        public void RunTo(float until)
        {
            while (now + Step / 2 < until)
            {
                _ticks++;
                model.Tick(Step);
            }
        }
    }

    [Fact]
    public void A_scripted_game_raises_its_events_in_order_and_ends_with_its_score_and_story()
    {
        var r = new Round();
        var m = r.model;
        Ball a = new("a"), b = new("b"), c = new("c");
        m.Open(100);
        m.Start(100);
        r.dice.Enqueue(0);
        Assert.Equal(0, m.NextBall(a));
        Assert.Same(a, m.cLastBall);
        Assert.Same(a, m.Release());
        Assert.Null(m.cLastBall); // the next ball comes from the release
        r.dice.Enqueue(0);
        m.NextBall(b);
        m.Release();

        // b absorbs a: level 0 scores nothing itself but opens the combo window; b grows to level 1.
        m.BallDelete(a);
        Assert.Equal(0, m.BallScored(0));
        m.Merge(b, 0);
        m.LevelReached(1);
        r.RunTo(0.5f);
        // A level-1 pair merges within the window: counted, and the next balls may now be level 1.
        r.dice.Enqueue(1);
        m.NextBall(c);
        m.Release();
        m.BallDelete(c);
        Assert.Equal(2, m.BallScored(1));
        m.Merge(b, 1);
        m.LevelReached(2);
        m.Finish2(b);
        m.Finish2(b);
        r.RunTo(1.6f); // the window closes 1 s after its last merge
        m.Finish2Out(b);

        Assert.True(m.GameOver());
        Assert.False(m.GameOver());
        m.Continue();
        Assert.True(m.GameOver());
        r.RunTo(3);

        Assert.Equal(new[]
        {
            "next 0", "next 0", "merged b to 1", "next 1", "score 2", "merged b to 2", "combo step 0", "finish on", "finish on",
            "score 4", "combo end 1 bonus 2 gold 1", "finish off", "game over", "game over again",
        }, r.events);
        Assert.Equal((4, 2, 2, 1), (m.nScore, m.nScoreBalls, m.nScoreCombo, m.nGold));
        Assert.Equal((2, 2), (m.nMaxLevel, m.nCurLevel));
        Assert.Equal(new[] { b }, m.list_Ball);
        Assert.Empty(m.list_Finish);
        Assert.Equal((1, 1), (m.cStory.arrMerges[1], m.cStory.arrMerges[2]));
        Assert.Equal(2, m.cStory.nLongestCombo);
        // The game's clock ran from the start to the first end and again through the continue, not after the second end.
        Assert.Equal(1.6f, m.cStory.fSeconds, 0.03f);
        Assert.Empty(r.dice);
    }

    [Theory]
    // seconds between two merges → whether the second counts in the first one's window
    [InlineData(0.5f, true)]
    [InlineData(0.98f, true)]
    [InlineData(1.0f, false)] // the window is closed once its whole length has passed
    [InlineData(1.5f, false)]
    public void The_combo_window_takes_a_merge_until_its_length_has_passed(float gap, bool counted)
    {
        var r = new Round();
        r.model.ComboCheck(2);
        r.RunTo(gap);
        r.model.ComboCheck(4);
        Assert.Equal(counted ? 1 : 0, r.model.nComboCnt);
        r.RunTo(gap + 1.1f);
        Assert.False(r.model.bCombo);
        Assert.Equal(counted ? 4 : 0, r.model.nScore);
    }

    [Fact]
    public void Merges_that_follow_each_other_pay_the_count_times_their_sum_when_the_window_closes()
    {
        var r = new Round();
        var m = r.model;
        m.ComboCheck(2);
        r.RunTo(0.5f);
        m.ComboCheck(4);
        r.RunTo(1.2f);
        m.ComboCheck(8);
        r.RunTo(2.18f);
        Assert.True(m.bCombo);
        r.RunTo(2.2f);
        Assert.Equal((false, 24, 1), (m.bCombo, m.nScore, m.nGold));
        Assert.Equal(3, m.cStory.nLongestCombo);
    }

    [Fact]
    public void A_combo_window_open_at_the_game_over_still_closes_and_pays()
    {
        var r = new Round();
        var m = r.model;
        m.Start(0);
        m.ComboCheck(1);
        m.ComboCheck(1);
        m.GameOver();
        r.RunTo(1);
        Assert.Equal((1, 1), (m.nScore, m.nGold));
    }

    [Fact]
    public void The_next_ball_waits_for_the_landing_of_the_ball_it_follows_only()
    {
        var r = new Round(createDirect: false);
        var m = r.model;
        Ball older = new("older"), held = new("held");
        r.dice.Enqueue(0);
        m.NextBall(held);
        m.Release();
        Assert.Same(held, m.cLastBall); // released, but the next ball waits for its landing
        m.FirstLanding(older);
        Assert.Same(held, m.cLastBall);
        m.FirstLanding(held);
        Assert.Null(m.cLastBall);
    }

    [Fact]
    public void Keeping_swaps_the_dropper_for_the_next_ball_and_taking_back_leaves_the_next_ball()
    {
        var r = new Round();
        var m = r.model;
        r.dice.Enqueue(0);
        m.LevelReached(4);
        m.NextBall(new Ball("x"));
        m.nNextBall = 3;
        Assert.Equal(3, m.Keep(2));
        Assert.Equal((true, 2, 3), (m.bKeep, m.nSaveBall, m.nCurrentBall));
        r.dice.Enqueue(4);
        m.DrawNext();
        Assert.Equal(2, m.TakeBack());
        Assert.Equal((false, 2, 4), (m.bKeep, m.nCurrentBall, m.nNextBall));
    }

    [Fact]
    public void Item_counters_count_per_kind_and_clear_to_zero()
    {
        var m = new Round().model;
        Assert.Equal(0, m.CheckItemCount(2));
        Assert.Equal(1, m.AddItemCount(2));
        Assert.Equal(2, m.AddItemCount(2));
        Assert.Equal(1, m.AddItemCount(4));
        m.ItemCountClear();
        Assert.Equal((0, 0), (m.CheckItemCount(2), m.CheckItemCount(4)));
        Assert.Equal(1, m.AddItemCount(2));
    }

    [Fact]
    public void A_released_ball_ends_the_item_on_the_dropper_and_the_best_score_only_rises()
    {
        var r = new Round();
        var m = r.model;
        r.dice.Enqueue(0);
        m.NextBall(new Ball("x"));
        m.UseOnDropper();
        m.Release();
        Assert.False(m.bUseItem);
        m.Open(50);
        Assert.False(m.RaiseBest(50));
        Assert.True(m.RaiseBest(51));
        Assert.Equal(51, m.nMaxScore);
    }
}

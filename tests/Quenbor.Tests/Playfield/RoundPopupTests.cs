using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;

namespace Quenbor.Tests.Playfield;

/// <summary>The round played through its input path with the real popups: it ends, continues once, ends again, and a
/// new game starts from the result.</summary>
public class RoundPopupTests
{
    /// <summary>Drops balls through TouchDown and TouchUp, sweeping the box, until the result opens.</summary>
    static int PlayUntilResult(RoundFixture f, int maxDrops = 600)
    {
        float[] xs = [-3.2f, 3.2f, -1.6f, 1.6f, 0, -2.4f, 2.4f, -0.8f, 0.8f];
        for (int drop = 0; drop < maxDrops; drop++)
        {
            if (!f.host.RunUntil(() => f.result is not null || f.round.cLastBall is { bOnStage: true } b && b.transform.localScale.X > 0.29f, 600))
                Assert.Fail("neither a ball nor the result came");
            if (f.result is not null) return drop;
            var round = f.round;
            float x = Controller_Ball.ClampX(xs[drop % xs.Length], round.cLastBall!.transform.localScale.X);
            round.vTouchWorld = new Vector2(x, round.TRM_Parent.position.Y);
            round.TouchDown();
            f.host.Run(3);
            round.TouchUp();
            f.host.Step();
        }
        Assert.Fail($"no game over in {maxDrops} drops");
        return maxDrops;
    }

    [Fact]
    public void The_roulette_badge_comes_back_at_midnight_on_the_start_screen()
    {
        using var f = new RoundFixture();
        var data = TopData.Instance.cPlayerData;
        data.nRouletteCount = 2;                         // today's spins taken: the start screen shows no badge
        f.round.OBJ_RouletteNotice.SetActive(false);
        var yesterday = f.engine.deviceClock.Now.AddDays(-1);
        data.list_Daily = [yesterday.Year, yesterday.Month, yesterday.Day, 23];
        f.host.RunSeconds(1.1f);                         // the daily check runs every second
        Assert.Equal(0, data.nRouletteCount);
        Assert.True(f.round.OBJ_RouletteNotice.activeSelf);
    }

    [Fact]
    public void A_game_played_to_its_end_continues_once_ends_again_and_a_new_game_starts_from_the_result()
    {
        using var f = new RoundFixture(seed: 7);
        f.StartGame();
        int drops = PlayUntilResult(f);
        var first = f.WaitResult();
        var round = f.round;
        Assert.True(first.OBJ_First.activeSelf && !first.OBJ_Second.activeSelf);
        Assert.Contains(round.cSFX, s => s.clip is not null && s.clip == round.cSFXClip[(int)ESFX.PopUp]); // heard as it opened
        Assert.Equal(round.nScore.ToString(), first.TXT_Score.text);
        Assert.Equal(round.nMaxScore.ToString(), first.TXT_BestScore.text);
        Assert.True(round.nMaxScore >= round.nScore);
        // The story adds up: every merge counted once, at the level it made; the game lasted while balls were dropped.
        Assert.True(round.cStory.arrMerges.Sum() > 0 && round.cStory.arrMerges[0] == 0);
        Assert.Equal($"Lv.{round.nMaxLevel + 1}", first.TXT_MaxBall.text);
        Assert.InRange(round.cStory.fSeconds, drops * 0.5f, f.engine.time.time);
        Assert.True(round.cStory.nLongestCombo >= 1);

        f.Click(first.BTN_Continue);
        f.CloseAds();
        Assert.True(f.host.RunUntil(() => PopupManager.PopUpCheck(), 60));
        Assert.True(round.bContinue);
        Assert.False(round.bGameOver);
        float playedBefore = round.cStory.fSeconds;

        PlayUntilResult(f);
        var final = f.WaitResult();
        Assert.True(final.OBJ_Second.activeSelf && !final.OBJ_First.activeSelf);
        Assert.True(round.cStory.fSeconds > playedBefore);
        f.host.RunSeconds(3);
        Assert.False(final.BTN_NoThanks.gameObject.activeInHierarchy);

        f.Click(final.BTN_Done);
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != round, 600));
        f.host.Run(2);
        Assert.True(PopupManager.PopUpCheck());
        Assert.True(f.round.OBJ_StartGroup.activeInHierarchy);
        f.StartGame();
        Assert.True(f.round.bGamePlaying);
        Assert.Empty(f.engine.exceptions);
    }
}

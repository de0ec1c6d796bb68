/*
 * Plays whole games with an AutoPlayer bot on a HeadlessHost, each from a fixed seed, and checks
 * the round and the bot's counters. Each test registers the scenes and attaches the bot in the
 * host's set-up callback, begins the Game scene and then steps the host. The round is looked up
 * again from the engine's singles as play goes on, because a restart replaces the Manager_InGame
 * object. Three of the tests run Inconsistency after each step that has a round; the other follows
 * one continue and one restart.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>The bot playing game after game headless, with the round's books checked as it goes.</summary>
public class AutoPlayTests
{
    /// <summary>What must hold of a round at the end of any frame.</summary>
    static string? Inconsistency(Manager_InGame round)
    {
        var listed = new HashSet<Controller_Ball>();
        foreach (var ball in round.list_Ball)
        {
            if (!listed.Add(ball)) return $"{ball.name} is twice in the dropped-ball list";
            if (!ball.gameObject.activeInHierarchy) return $"{ball.name} is listed but not active";
        }
        // Runs after the loop above because it needs the full set of dropped balls: the finish
        // list must be a subset of them, without repeats.
        var finish = new HashSet<Controller_Ball>();
        foreach (var ball in round.list_Finish)
        {
            if (!finish.Add(ball)) return $"{ball.name} is twice in the finish list";
            if (!listed.Contains(ball)) return $"{ball.name} is in the finish list but not among the dropped balls";
        }
        // The WAIT test matters: after a release cLastBall may still be the dropped ball, which is
        // then rightly in list_Ball. Only a ball not yet let go must be absent from it.
        if (round.cLastBall is { eDrop: EDRAGDROP.WAIT } held && listed.Contains(held)) return $"{held.name} is on the dropper and in the box";
        foreach (var ball in round.BallPool)
        {
            // An active ball is in play, on the dropper, or on its way out (removal stops its simulation first).
            bool accounted = listed.Contains(ball) || ball == round.cLastBall || !ball.cRigid.simulated;
            if (ball.gameObject.activeSelf && !accounted) return $"{ball.name} is active but neither listed, held nor leaving";
        }
        // The total is kept beside its two parts, so code that adds to one must add to the other:
        // with 120 from balls and 30 from combos, only 150 passes.
        if (round.nScore != round.nScoreBalls + round.nScoreCombo)
            return $"score {round.nScore} is not its parts {round.nScoreBalls} + {round.nScoreCombo}";
        return null;
    }

    [Fact]
    public void Ten_minutes_of_bot_play_keep_every_round_consistent()
    {
        // Declared before the host and so disposed after it: the directory outlives the host that
        // uses it as dataDir.
        using var dir = new TempDir();
        var bot = new AutoPlayer();
        RoundInput? session = null;
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 4, dataDir = dir.path, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] },
            (e, _) =>
            {
                Program.RegisterScenes(e);
                session = RoundInput.Attach(e, bot: bot);
            });
        Program.Begin(host.engine, GameScenes.Game);
        int frames = (int)(10 * 60 / HeadlessHost.FrameSeconds), restarts = 0;
        Manager_InGame? last = null;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (host.engine.singles.Get<Manager_InGame>() is not { } round) continue;
            // Rounds are told apart by reference. The first one seen only fills last, so three
            // different rounds in a row give restarts = 2.
            if (round != last)
            {
                if (last is not null) restarts++;
                last = round;
            }
            // The message is built even when the check passes, so Inconsistency runs twice a frame
            // and must stay free of side effects.
            Assert.True(Inconsistency(round) is null, $"frame {i}: {Inconsistency(round)}");
        }
        bot.Finish();
        Assert.Empty(host.engine.exceptions);
        Assert.True(restarts >= 1, "the bot never reached a game over and a restart in ten minutes");
        Assert.True(bot.games >= restarts, $"games {bot.games}, restarts {restarts}");
        // Integer division: 200 drops give 66, so at least 67 merges are needed. The floors catch
        // a bot that runs without really playing.
        Assert.True(session!.drops > 150 && bot.merges > session.drops / 3, $"drops {session.drops}, merges {bot.merges}");
        Assert.True(bot.mergesByLevel[5] > 0, $"the bot never made a level-5 ball: {string.Join('/', bot.mergesByLevel)}");
    }

    [Fact]
    public void Bot_play_with_items_uses_them_from_stock_and_keeps_every_round_consistent()
    {
        using var dir = new TempDir();
        var bot = new AutoPlayer { useItems = true };
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 5, dataDir = dir.path, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] },
            (e, _) =>
            {
                Program.RegisterScenes(e);
                RoundInput.Attach(e, bot: bot);
            });
        Program.Begin(host.engine, GameScenes.Game);
        int Stock() => new[] { EITEM_ID.KEEP, EITEM_ID.UP, EITEM_ID.DELETE_ALL }.Sum(i => TopData.Instance.CheckItem(i));
        // -1 means the stock has not been read yet. If the record never loaded it would stay -1,
        // and a stock of zero or more would fail the last assertion.
        int before = -1;
        for (int i = 0; i < (int)(4 * 60 / HeadlessHost.FrameSeconds); i++)
        {
            host.Step();
            if (host.engine.singles.Get<Manager_InGame>() is not { } round) continue;
            if (before < 0 && TopData.Instance.bLoad) before = Stock(); // the new player's stock, once the record is in
            Assert.True(Inconsistency(round) is null, $"frame {i}: {Inconsistency(round)}");
        }
        Assert.Empty(host.engine.exceptions);
        Assert.True(Stock() < before, $"no item was used: stock {before} before, {Stock()} after");
    }

    [Fact]
    public void The_bot_continues_once_when_offered_then_closes_the_result_and_starts_again()
    {
        using var dir = new TempDir();
        var bot = new AutoPlayer();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 4, dataDir = dir.path, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] },
            (e, _) =>
            {
                Program.RegisterScenes(e);
                RoundInput.Attach(e, bot: bot);
            });
        Program.Begin(host.engine, GameScenes.Game);
        Manager_InGame? Round() => host.engine.singles.Get<Manager_InGame>();
        Assert.True(host.RunUntil(() => Round() is { bGamePlaying: true }, 1200), "the bot did not start a game");
        // Kept so that the later waits can tell the continued round, which is this same object,
        // from the new one that replaces it.
        var first = Round()!;
        Assert.True(host.RunUntil(() => first.bContinue, 60 * 60 * 5), "the bot never continued");
        Assert.True(host.RunUntil(() => Round() is { bGamePlaying: true } r && r != first, 60 * 60 * 5),
            "the bot did not start a new game after the second game over");
        // The continued round counts as one game, although it reached a game over twice.
        Assert.Equal(1, bot.games);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Bot_play_in_every_ball_set_keeps_every_ball_in_the_box_and_the_rounds_consistent(int set)
    {
        using var dir = new TempDir();
        var bot = new AutoPlayer();
        RoundInput? session = null;
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 6, dataDir = dir.path, skipDrawing = true, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] },
            (e, _) =>
            {
                Program.RegisterScenes(e);
                session = RoundInput.Attach(e, bot: bot);
            });
        Program.Begin(host.engine, GameScenes.Game);
        Manager_InGame? Round() => host.engine.singles.Get<Manager_InGame>();
        // The record is changed just below, so it must be loaded first; waiting for the round
        // alone is not enough.
        Assert.True(host.RunUntil(() => Round() is not null && TopData.Instance.bLoad, 1200));
        var record = TopData.Instance.cPlayerData;
        record.dic_Skin[set] = ESKIN.BALL | ESKIN.SKIN;
        (record.nSelectBall, record.nSelectSkin) = (set, set);
        // The order matters: the selection goes into the record first, then on to the slot, and
        // only then is the round reset, so that play goes on with the chosen set.
        Round()!.WriteSelectedSkinToSlot();
        Round()!.Reset();
        for (int i = 0; i < (int)(5 * 60 / HeadlessHost.FrameSeconds); i++)
        {
            host.Step();
            if (Round() is not { } round) continue;
            Assert.True(Inconsistency(round) is null, $"frame {i}: {Inconsistency(round)}");
            // IsOutside takes a position relative to the box, so the box's own position is
            // subtracted, read from the current round because a restart may have replaced it.
            var box = round.OBJ_Box.transform.position;
            foreach (var ball in round.list_Ball)
                Assert.False(BoxContainment.IsOutside(ball.transform.position - box), $"frame {i}: {ball.name} is listed at {ball.transform.position}, outside the box");
        }
        bot.Finish();
        Assert.Empty(host.engine.exceptions);
        Assert.Equal(set, TableManager.Instance.cBallAllDic[TopData.Instance.cPlayerData.dic_Slot[1][1]].nSkinNumber);
        Assert.Equal(0, bot.escaped);
        Assert.True(session!.drops > 200 && bot.merges > 30, $"drops {session.drops}, merges {bot.merges}");
    }
}

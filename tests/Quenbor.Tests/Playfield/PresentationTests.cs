/*
 * Checks the round's look and sound as balls pile up, scores come in, the view is resized and the
 * language changes. Most tests start a RoundFixture, bring about a state by placing balls or
 * calling the round directly, and then watch flags and alphas over frames. The last one starts
 * from the logo scene on a host of its own, because the entrance plays only once on the way into
 * the game. Player data is reached through the TopData singleton, so a value the scene reads at
 * its start must be set before that start.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>How the round looks and sounds while balls pile up: the finish line, combos and the best-score bar, the sound
/// sources, the view at another size, the captions and the start screen's entrance.</summary>
public class PresentationTests
{
    /// <summary>Runs for a time and returns the lowest and highest alpha the line showed.</summary>
    static (float min, float max) Watch(RoundFixture f, float seconds)
    {
        // Samples after each step at 60 frames a second, so a flash shorter than the span is still
        // caught.
        var sr = f.round.cFinish.cSR;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < seconds * 60; i++)
        {
            f.host.Step();
            min = Math.Min(min, sr.color.a);
            max = Math.Max(max, sr.color.a);
        }
        return (min, max);
    }

    /// <summary>
    /// Two flags tell the states apart: bOne for the single flash, bAuto for the blinking, with
    /// bAutoEnd set while the blinking runs out. Only balls in the second zone are entered in
    /// list_Finish.
    /// </summary>
    [Fact]
    public void The_line_flashes_once_for_the_first_warning_and_blinks_while_a_ball_stands_in_the_second_ending_after_its_cycle()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        var line = r.cFinish;
        Assert.True(r.OBJ_Line.activeInHierarchy);
        float idle = line.cSR.color.a;

        // A ball up to the first warning: one flash, in and out, then the line rests unseen.
        var low = f.Float(0, new Vector2(-2.5f, PlayScene.LineY - 2.0f));
        Assert.True(f.host.RunUntil(() => line.bOne, 30));
        Assert.False(line.bAuto);
        Assert.Empty(r.list_Finish);
        // Only the peak matters for the flash; the line starts from its idle alpha and ends at 0.
        var (_, peak) = Watch(f, 1f);
        Assert.True(peak >= 1, $"the flash peaked at {peak} from {idle}");
        Assert.True(f.host.RunUntil(() => !line.bOne, 90));
        float rest = line.cSR.color.a;
        Assert.True(rest <= 0, $"alpha {rest}");
        f.host.RunSeconds(1.5f);
        Assert.Equal(rest, line.cSR.color.a); // the same ball never flashes it again

        // A ball in the second warning zone: the line blinks as long as it stands there.
        var high = f.Float(1, new Vector2(2.5f, PlayScene.LineY - 0.8f));
        Assert.True(f.host.RunUntil(() => line.bAuto, 30));
        Assert.Equal(new[] { high }, r.list_Finish);
        // 4.5 s is long enough to meet both ends of the blinking, near 0 and near 1.
        var (min, max) = Watch(f, 4.5f);
        Assert.True(min <= 0.05f && max >= 0.95f, $"blinking between {min} and {max}");
        Assert.True(line.bAuto);

        // It goes (every removal leaves the zone): the blinking ends only once its fade-out is over.
        r.HideAll(1);
        Assert.Empty(r.list_Finish);
        // An empty zone only asks for the end. bAuto holds until the fade-out is done, so the line
        // never vanishes from half brightness.
        Assert.True(line.bAutoEnd);
        Assert.True(f.host.RunUntil(() => !line.bAuto, 130));
        Assert.True(line.cSR.color.a <= 0);
        // HideAll(1) took the level 1 ball and left the level 0 ball standing below.
        Assert.True(low.gameObject.activeSelf);
        Assert.False(r.bGameOver);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// The combo window is still open when the game ends, so its bonus arrives after the result has
    /// come up. Score, gold and best score must all still receive it.
    /// </summary>
    [Fact]
    public void A_combo_window_open_at_the_game_over_still_closes_and_pays_and_the_best_score_keeps_its_bonus()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        TopData.Instance.cPlayerData.nBestScore = 0;
        // Score and best score both start from 0, so what is read at the end comes from the combo
        // alone.
        r.cRound.Open(0);
        int gold = TopData.Instance.CheckItem(EITEM_ID.GOLD);
        r.ComboCheck(2);
        r.ComboCheck(4);
        r.GameOver();
        var result = f.WaitResult();
        Assert.True(r.bGameOver);
        Assert.True(f.host.RunUntil(() => !r.bCombo, 90));
        // The second check continues the combo the first one opened; the 4 paid matches its value
        // of 4 times a count of 1.
        Assert.Equal(4, r.nScore);
        f.host.Run(2);
        // The closing combo also earns 1 gold, which must show both in the round's tally and in
        // the player's stock.
        Assert.Equal(1, r.nGold);
        Assert.Equal(gold + 1, TopData.Instance.CheckItem(EITEM_ID.GOLD));
        // The bonus came while the result was up; leaving it still writes the score the counter showed.
        Assert.True(f.host.RunUntil(() => result.BTN_NoThanks.gameObject.activeInHierarchy, 300));
        f.Click(result.BTN_NoThanks);
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != r, 600));
        Assert.Equal(4, TopData.Instance.cPlayerData.nBestScore);
    }

    /// <summary>
    /// The first merge opens the window and the second, inside it, brings the count to 1. A merge
    /// of level 0 adds no points itself, so the final score shows the bonus undiluted.
    /// </summary>
    [Fact]
    public void Two_level_0_merges_in_quick_succession_count_as_a_combo_of_value_1_though_the_removals_score_nothing()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        // Two pairs 0.55 apart, far from each other, so that two separate merges happen almost
        // together.
        foreach (float x in new[] { -2.6f, -2.05f, 1.9f, 2.45f }) f.Place(0, new Vector2(x, -7.4f));
        Assert.True(f.host.RunUntil(() => r.nComboCnt == 1, 120), $"count {r.nComboCnt}, window {r.bCombo}");
        Assert.Equal(1, r.nAddScore);
        Assert.True(f.host.RunUntil(() => !r.bCombo, 120));
        Assert.Equal(1, r.nScore); // 1 × 1: the bonus alone
    }

    [Fact]
    public void With_a_best_score_of_0_the_badge_shows_from_the_start_and_stays()
    {
        using var f = new RoundFixture();
        TopData.Instance.cPlayerData.nBestScore = 0;
        var before = f.round;
        // The best score was changed after the scene had loaded, so the scene is restarted to let
        // it begin with 0.
        before.Reset();
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != before, 60));
        f.host.Step();
        f.StartGame();
        var r = f.round;
        Assert.True(r.OBJ_HighScore.activeInHierarchy);
        Assert.False(r.IMG_HighScore.gameObject.activeSelf || r.TRM_HighScore.gameObject.activeSelf);
        // 12 passes the best score of 0, the case in which a badge could be switched over; it has
        // to stay as it was.
        r.cRound.score.value = 12;
        r.MaxScoreCheck();
        Assert.True(r.OBJ_HighScore.activeSelf);
    }

    [Fact]
    public void The_score_text_groups_its_digits_and_follows_the_score_after_the_frame()
    {
        using var f = new RoundFixture();
        f.StartGame();
        f.round.cRound.score.value = 1234567;
        // The text is written in the course of a frame, so setting the score alone does not change
        // it yet.
        f.host.Step();
        Assert.Equal("1,234,567", f.round.TXT_Score.text);
        f.round.cRound.score.value = 0;
        f.host.Step();
        Assert.Equal("0", f.round.TXT_Score.text);
    }

    [Fact]
    public void Effects_take_the_sources_in_turn_and_one_more_than_there_are_cuts_the_oldest()
    {
        using var f = new RoundFixture();
        var r = f.round;
        int n = r.cSFX.Length;
        // The sounds are looped so that all sources are still busy when one more is asked for.
        var used = Enumerable.Range(0, n).Select(_ => r.SFXPlay(ESFX.GameOver1, true)).ToList();
        Assert.Equal(n, used.Distinct().Count());
        Assert.All(r.cSFX, s => Assert.True(s.isPlaying));
        int oldest = used[0];
        // The turn comes round to the first source used, and its sound is replaced. An index
        // returned by SFXPlay is therefore valid only until the sources have gone round once.
        Assert.Equal(oldest, r.SFXPlay(ESFX.Click, false));
        Assert.Equal("Click", r.cSFX[oldest].clip!.name);
        Assert.All(used.Skip(1), i => Assert.Equal("GameOver1", r.cSFX[i].clip!.name));
        Assert.All(used.Skip(1), i => Assert.True(r.cSFX[i].isPlaying));
        r.SFXStop(used[1]);
        // Stopping clears the loop flag too, so the source does not go on looping with its next
        // sound.
        Assert.False(r.cSFX[used[1]].isPlaying || r.cSFX[used[1]].loop);
        Assert.Equal(n, f.host.audio.played.Count(p => p.clip == "GameOver1"));
    }

    [Fact]
    public void A_view_resized_mid_game_keeps_the_box_whole_and_centred_and_drops_where_the_pointer_is()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var cam = Camera.Main(f.engine)!;
        Assert.Equal(10, cam.orthographicSize);
        // Both sizes have the same shape, 9 to 19, at a quarter and the full scale; the box must
        // fit either.
        foreach (var (w, h) in new[] { (270, 570), (1080, 2280) })
        {
            f.engine.screen.SetSize(w, h);
            f.host.Step();
            var lowLeft = cam.WorldToScreenPoint(new Vector2(-PlayScene.BoxWidth / 2, PlayScene.BoxBottom));
            var topRight = cam.WorldToScreenPoint(new Vector2(PlayScene.BoxWidth / 2, PlayScene.BoxTop));
            Assert.InRange(lowLeft.X, 0, w);
            Assert.InRange(topRight.X, 0, w);
            Assert.InRange(lowLeft.Y, 0, h);
            Assert.InRange(topRight.Y, 0, h);
            // The middle of the two corners has to lie at half the width, 135 for a view of 270,
            // within a pixel.
            Assert.Equal(w / 2f, (lowLeft.X + topRight.X) / 2, 1f);
        }
        var ball = f.DropAt(2f);
        f.WaitLanded(ball);
        // The tolerance leaves room for the ball to shift a little as it lands.
        Assert.Equal(2f, ball.transform.position.X, 0.4f);
    }

    [Theory]
    [InlineData(ELANG.EN)]
    [InlineData(ELANG.UR)]
    public void The_title_and_the_item_captions_follow_the_language(ELANG lang)
    {
        using var f = new RoundFixture();
        var r = f.round;
        TopData.Instance.SetChangeLanguage(lang, true);
        r.TitleLangCheck();
        Assert.True(r.OBJ_Title_Eng.activeSelf);
        Assert.False(r.OBJ_Title_Kor.activeSelf);
        // The Korean captions serve as the lookup keys for the other languages.
        var captions = new[] { (r.TXT_KeepBall_Release, "꺼내기"), (r.TXT_KeepBall_B, "보관"), (r.TXT_UpBall, "레벨업"), (r.TXT_DeleteAllBall, "삭제"), (r.TXT_ShakeBox, "망치") };
        foreach (var (text, key) in captions)
        {
            Assert.Equal(QZ_Util.GetString(key), text.text);
            // Without this, a missing translation that falls back to its key would pass the check
            // above.
            Assert.NotEqual(key, text.text);
        }
    }

    /// <summary>Steps until the condition holds, letting the game services' background work answer before each frame.</summary>
    static bool RunAnswered(HeadlessHost host, Func<bool> condition)
    {
        // Gives null when the service is absent or of another kind; the loop then only steps.
        var games = host.engine.services.TryGet<IGameServices>() as GameServicesBase;
        for (int i = 0; i < 600 && !condition(); i++)
        {
            // Frames run far faster than background work. Waiting here keeps the 600 frames from
            // being used up before an answer arrives.
            games?.Idle().Wait(TimeSpan.FromSeconds(30));
            host.Step();
        }
        return condition();
    }

    [Fact]
    public void After_the_logo_the_start_screen_comes_out_of_the_veil_with_the_title_easing_to_its_place()
    {
        using var dir = new TempDir();
        // No first-open interstitial: the game would stand still under it, the entrance with it.
        var noAd = new[] { "--set", "Ads:Placements:5102:FillRate=0" };
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 1, dataDir = dir.path, settingArgs = noAd }, (e, _) => GameScenes.Register(e));
        host.engine.services.Get<IPreferences>().SetInt(PrefKey.TERMS, 1); // the terms accepted on an earlier start
        host.engine.LoadSceneNow(GameScenes.Logo);
        SignInDialog? dialog = null;
        // The condition also stores the dialog it finds, so the very object that ended the wait is
        // the one cancelled.
        Assert.True(host.RunUntil(() => (dialog = host.engine.Objects.FindObjectOfType<SignInDialog>()) is not null, 1200));
        dialog!.Cancel(); // plays as a guest
        Assert.True(RunAnswered(host, () => host.engine.scenes.activeScene == GameScenes.Game && TopData.Instance.bLoad), "the record never loaded");
        var r = Manager_InGame.Instance;
        var veil = r.OBJ_Load.GetComponent<Image>()!;
        var title = (r.OBJ_Title_Kor.activeSelf ? r.OBJ_Title_Kor : r.OBJ_Title_Eng).transform;
        host.Run(6);
        Assert.True(r.OBJ_Load.activeSelf);
        // Six frames in, the veil must be partly faded, neither gone nor still solid.
        Assert.InRange(veil.color.a, 0.05f, 0.99f);
        Assert.False(veil.raycastTarget); // the start button answers through it
        // The title is on its way from 0 to 720, so both ends are excluded.
        Assert.InRange(title.localPosition.Y, 1f, 719f);
        host.RunSeconds(Manager_InGame.RevealSeconds);
        Assert.False(r.OBJ_Load.activeSelf);
        // After RevealSeconds the title must sit exactly in its place at full size, with nothing
        // left over from the easing.
        Assert.Equal(new Vector2(0, 720), title.localPosition);
        Assert.Equal(Vector2.One, title.localScale);
    }
}

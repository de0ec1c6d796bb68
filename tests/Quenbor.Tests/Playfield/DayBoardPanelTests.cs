using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playfield;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playfield;

/// <summary>Beside the Daily button the start screen tells the player's best of the day and how the day's board stands.</summary>
public class DayBoardPanelTests
{
    [Fact]
    public void The_start_screen_shows_the_days_best_and_rank_from_the_board_or_the_days_best_kept_here()
    {
        using var dir = new TempDir();
        using var f = new RoundFixture(dir.path, (g, dialog) =>
        {
            dialog.nameField.text = "Mina";
            dialog.Submit(create: false);
        });
        var panel = f.engine.Objects.FindObjectOfType<DayBoardPanel>()!;
        var board = DailyRun.Board(panel.day);
        // Nothing yet today.
        Assert.True(f.RunUntilAnswered(() => panel.TXT_Best.text == QZ_Util.GetString("오늘은 아직 기록이 없습니다")));

        // Another player leads the day; the player's own run of the day comes second.
        var games = f.engine.services.Get<IGameServices>();
        File.WriteAllText(dir.File(LocalGameServices.LeaderboardFile),
            "{\"" + board + "\": {\"olek\": {\"name\": \"Olek\", \"score\": 5000, \"proven\": true}}}");
        bool? reported = null;
        games.ReportScore(board, 1234, ok => reported = ok);
        Assert.True(f.RunUntilAnswered(() => reported is not null) && reported == true);
        f.round.OBJ_StartGroup.SetActive(false);
        f.host.Step();
        f.round.OBJ_StartGroup.SetActive(true);
        Assert.True(f.RunUntilAnswered(() => panel.rank == 2), panel.TXT_Board.text);
        Assert.Equal(QZ_Util.GetString("오늘의 최고 점수: {0}", "1,234"), panel.TXT_Best.text);
        Assert.Equal(QZ_Util.GetString("오늘의 순위: {0}", "2"), panel.TXT_Board.text);

        // Signed out, the day's best kept on this machine still shows, with the day's top.
        games.SignOut();
        f.engine.services.Get<IPreferences>().SetString(ProvenRound.DailyBestKey, $"{panel.day} 4321");
        f.round.OBJ_StartGroup.SetActive(false);
        f.host.Step();
        f.round.OBJ_StartGroup.SetActive(true);
        Assert.True(f.RunUntilAnswered(() => panel.TXT_Board.text == QZ_Util.GetString("오늘의 1위: {0}", "Olek 5,000")), panel.TXT_Board.text);
        Assert.Equal(QZ_Util.GetString("오늘의 최고 점수: {0}", "4,321"), panel.TXT_Best.text);
        Assert.Equal(0, panel.rank);

        // A click opens the day's board.
        f.Click(panel.BTN_Board);
        Assert.True(f.RunUntilAnswered(() => f.engine.Objects.FindObjectOfType<LeaderboardView>() is { shown.Count: 2 }));
    }
}

using System.Numerics;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Playfield;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The whole way of a signed-in player: sign in at the first start, play a round, quit, and find the record
/// and the best score on a second machine signed in as the same player.</summary>
public sealed class PlayedPathTests : IDisposable
{
    readonly GameServer _server = new();

    static void SignIn(RoundFixture f, SignInDialog dialog, bool create)
    {
        void ClickOn(Selectable control) => f.host.Click(Vector2.Transform(Vector2.Zero, control.canvas!.LocalToView(control.transform)));
        f.host.Step(); // laid out
        ClickOn(dialog.nameField);
        f.host.Type("Mina");
        f.host.Step();
        ClickOn(dialog.passwordField!);
        f.host.Type("correct horse");
        f.host.Step();
        ClickOn(create ? dialog.createButton! : dialog.signInButton);
    }

    [Fact]
    public void A_round_played_signed_in_is_on_the_second_machine_with_its_best_score_on_the_leaderboard()
    {
        using var first = new TempDir();
        using var second = new TempDir();
        var server = $"GameServices:ServerUrl={_server.address}";
        int best;
        string record;
        using (var f = new RoundFixture(first.path, (fx, d) => SignIn(fx, d, create: true), settings: server))
        {
            var top = TopData.Instance;
            Assert.True(top.CheckLogin());
            f.StartGame();
            // A lucky start, set up rather than played: two top-level balls meet and vanish for 2048 points.
            var a = f.Place(10, new Vector2(-1.3f, -4f));
            var b = f.Place(10, new Vector2(1.3f, -1f));
            Assert.True(f.host.RunUntil(() => !a.gameObject.activeSelf && !b.gameObject.activeSelf, 300));
            // Then drops through the pointer, two by two on the same spots, so that equal balls meet and merge.
            for (int i = 0; i < 12; i++)
            {
                f.DropAt(i % 2 == 0 ? -1.5f : 1.5f);
                f.host.RunSeconds(1.5f); // it falls, lands, and maybe merges away
                f.WaitNextBall();
            }
            int score = f.round.nScore;
            Assert.True(score > 2048);
            f.host.RunSeconds(2f); // the last combo's gold is paid when its window closes
            // The round ends with a ball held over the line; the player takes no continue.
            f.Float(4, new Vector2(0, PlayScene.LineY + 1.5f));
            var round = f.round;
            var result = f.WaitResult();
            Assert.True(f.host.RunUntil(() => result.BTN_NoThanks.gameObject.activeSelf, 300));
            f.Click(result.BTN_NoThanks);
            Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != round, 600)); // back to the start screen
            // Quitting saves the cloud copy (what the quit question does once the options have it).
            top.Save(true, false);
            Assert.True(f.RunUntilAnswered(() => !top.isCloudWriting));
            best = top.cPlayerData.nBestScore;
            Assert.Equal(score, best);
            record = top.SaveData();
        }

        using var there = new RoundFixture(second.path, (fx, d) => SignIn(fx, d, create: false), settings: server);
        var here = TopData.Instance;
        Assert.Equal("Mina", here.cPlayerData.sNickName);
        Assert.Equal(best, here.cPlayerData.nBestScore);
        Assert.Equal(record, here.SaveData()); // the whole record, gold and items and all
        LeaderboardPage? page = null;
        there.engine.services.Get<IGameServices>().LoadScores(here.LeaderboardId, 10, p => page = p);
        Assert.True(there.RunUntilAnswered(() => page is not null));
        Assert.Equal(best, page!.player!.score);
    }

    public void Dispose() => _server.Dispose();
}

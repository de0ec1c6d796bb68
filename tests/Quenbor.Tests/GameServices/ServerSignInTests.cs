/*
 * Plays the game against a real game-services server that runs inside the test process, and checks
 * what survives a sign-in, a restart, a sign-out or a lost server. A run stands for one start of
 * the game, and its folder for the machine: a second run on the same folder is a restart, one on a
 * new folder another machine. Loading and signing in finish over later frames, so a test starts
 * them, answers the dialog, then waits on a callback or flag before it reads the player's data.
 */
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Tests.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The game signed in to a game-services server on loopback: the whole played path across two machines, the
/// session kept for the next start, a server out of reach.</summary>
public sealed class ServerSignInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has a server of its own and
    /// can create its accounts without meeting those of another test.
    /// </summary>
    readonly GameServer _server = new();

    TopDataRun Start(TempDir dir) => new(dir.path, guest: false, settings: [$"GameServices:ServerUrl={_server.address}"]);

    /// <summary>A played game, as the round will report it: a new best score and the gold it paid (the round itself
    /// and its bot are not in the game yet).</summary>
    static void PlayAGame(TopDataRun run, int score, int gold)
    {
        run.top.nCnt++;
        run.top.AddItem(EITEM_ID.GOLD, gold, true);
        // The best score only goes up, and it is set with the gold before the save below, so that
        // one save carries both.
        if (score > run.top.cPlayerData.nBestScore) run.top.SetBestScore(score, false);
        run.top.Save(true, false);
    }

    [Fact]
    public void Signed_in_on_one_machine_the_record_and_the_best_score_are_there_on_a_second_machine()
    {
        using (var first = new TempDir())
        using (var run = Start(first))
        {
            // StartLoad returns before the load is done, since the load waits for the sign-in on
            // the next line; the counter shows when its callback has come.
            var calls = run.StartLoad();
            run.SignInToServer("Mina", "correct horse", create: true);
            Assert.True(run.WaitFor(() => calls.Value == 1));
            Assert.Equal("Mina", run.top.cPlayerData.sNickName);
            PlayAGame(run, 12_345, 480);
            // The second machine can find only what has reached the server, so the save is given
            // time to finish before this run and its folder go.
            run.Settle();
            // The session file is for the user alone.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(first.path, ServerGameServices.SessionFile)));
        }

        // A folder with no save and no session: the score and gold checked below can have come
        // only from the server.
        using var second = new TempDir();
        using var there = Start(second);
        var loaded = there.StartLoad();
        // The name is typed in lower case on purpose: it must find the account made as "Mina", and
        // the nickname read afterwards must keep the spelling it was created with.
        there.SignInToServer("mina", "correct horse", create: false);
        Assert.True(there.WaitFor(() => loaded.Value == 1));
        Assert.Equal(12_345, there.top.cPlayerData.nBestScore);
        Assert.Equal(480, there.top.CheckItem(EITEM_ID.GOLD));
        Assert.Equal("Mina", there.top.cPlayerData.sNickName);

        // Stays null until the callback brings the page, which is what the wait below looks at.
        LeaderboardPage? page = null;
        there.games.LoadScores(there.top.LeaderboardId, 10, p => page = p);
        Assert.True(there.WaitFor(() => page is not null));
        Assert.Equal(new LeaderboardEntry(1, "Mina", 12_345, true), page!.player);
    }

    [Fact]
    public void The_kept_session_signs_in_at_the_next_start_and_a_revoked_one_asks_again()
    {
        using var dir = new TempDir();
        using (var run = Start(dir))
        {
            run.StartLoad();
            run.SignInToServer("Jun", "correct horse", create: true);
            run.WaitFor(() => run.top.bLoad);
            PlayAGame(run, 3000, 10);
            run.Settle();
        }
        // Same folder, so the session file of the first run is there. The test answers no dialog
        // here; the load has to finish by itself.
        using (var again = Start(dir))
        {
            Assert.Equal(1, again.Load());
            Assert.Null(again.host.engine.Objects.FindObjectOfType<SignInDialog>());
            Assert.Equal(3000, again.top.cPlayerData.nBestScore);
            again.login.SignOut(null);
            again.Settle();
            Assert.False(File.Exists(Path.Combine(dir.path, ServerGameServices.SessionFile)));
        }
        // Signed out: the next start plays as a guest; signing in from the options asks for the password again.
        using var later = Start(dir);
        Assert.Equal(1, later.Load());
        Assert.False(later.top.CheckLogin());
        // Three states: null while the sign-in is still open, then true or false once its callback
        // has run.
        bool? done = null;
        later.login.SignIn(ok => done = ok);
        later.SignInToServer("Jun", "correct horse", create: false);
        Assert.True(later.WaitFor(() => done is not null));
        Assert.True(done);
        Assert.Equal(3000, later.top.cPlayerData.nBestScore);
    }

    [Fact]
    public void A_wrong_password_is_said_in_the_dialog_which_stays_open_for_another_try()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var calls = run.StartLoad();
        run.SignInToServer("Ria", "correct horse", create: true);
        run.WaitFor(() => calls.Value == 1);
        // The account now exists but nobody is signed in, so the next SignIn has to ask for the
        // password.
        run.login.SignOut(null);
        bool? done = null;
        run.login.SignIn(ok => done = ok);
        run.SignInToServer("Ria", "wrong horse!", create: false);
        var dialog = run.WaitForDialog()!;
        // The answer comes frames later; the dialog has it once it is no longer busy and shows a
        // text.
        Assert.True(run.WaitFor(() => !dialog.isBusy && dialog.message.text.Length > 0));
        Assert.Contains(QZ_Util.GetString("로그인에 실패했습니다"), dialog.message.text);
        // A refused password does not end the sign-in: the callback is held back until the dialog
        // closes, here by Cancel, which reports false. Assert.False also fails on null, so it
        // proves that the callback ran.
        Assert.Null(done);
        dialog.Cancel();
        run.Settle();
        Assert.False(done);
        Assert.Equal(1, run.prefs.GetInt(PrefKey.AutoLogin));
    }

    [Fact]
    public async Task With_the_server_out_of_reach_the_cloud_save_fails_with_its_toast_and_the_local_copy_is_written()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        run.StartLoad();
        run.SignInToServer("Ola", "correct horse", create: true);
        run.WaitFor(() => run.top.bLoad);
        // Read while the run's engine is the running one: the await below may go on on another thread.
        string failed = QZ_Util.GetString("저장실패");
        // Stopped only after sign-in and load, so that the save is the first thing to meet the
        // missing server.
        await _server.app.StopAsync();
        run.top.AddItem(EITEM_ID.GOLD, 25, true);
        run.Settle();
        Assert.Contains(failed, run.host.engine.Objects.FindObjectOfType<SaveNotice>()!.shownText);
        // Reads the copy stored on this machine: it has the 25 gold although the cloud save
        // failed.
        Assert.Equal(25, run.top.JsonToOject(run.stored).dic_Item[(int)EITEM_ID.GOLD]);
    }

    [Fact]
    public async Task A_remembered_session_with_the_server_out_of_reach_starts_locally_without_a_dialog_and_keeps_the_session()
    {
        using var dir = new TempDir();
        using (var run = Start(dir))
        {
            run.StartLoad();
            run.SignInToServer("Eli", "correct horse", create: true);
            run.WaitFor(() => run.top.bLoad);
            run.top.AddItem(EITEM_ID.GOLD, 40, true);
            run.Settle();
        }
        // The first run has ended by now, leaving its session file and a local copy with 40 gold
        // for the next start.
        await _server.app.StopAsync();
        using var again = Start(dir);
        Assert.Equal(1, again.Load());
        Assert.Null(again.host.engine.Objects.FindObjectOfType<SignInDialog>());
        Assert.False(again.top.CheckLogin());
        Assert.Equal(40, again.top.CheckItem(EITEM_ID.GOLD));
        // Signing out deletes this file; failing to reach the server must not, or the player would
        // have to type the password again after each outage.
        Assert.True(File.Exists(Path.Combine(dir.path, ServerGameServices.SessionFile)));
    }

    public void Dispose() => _server.Dispose();
}

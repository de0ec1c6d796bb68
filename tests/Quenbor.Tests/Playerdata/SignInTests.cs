/*
 * Starts the game on a temporary folder through TopDataRun, signs in, plays and saves, then checks
 * the preferences, the local record and the copy in the cloud. Tests of a later start dispose the
 * first run and open another on the same TempDir, so the folder carries what is remembered.
 * FirstStart and SignedIn prepare a run, while OpenCloud and CloudBytes look at the saved game
 * through the run's own services. The services answer over later frames, so most checks come after
 * WaitFor or Settle.
 */
using System.Text;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playerdata;

/// <summary>Sign-in and the cloud save on the local game services (no server): the start-up decision, sign-in and
/// sign-out, test mode, failures, and which copy of the record wins.</summary>
public class SignInTests
{
    /// <summary>
    /// Also used for later starts on the same folder. With guest false, what the folder remembers
    /// decides whether the dialog opens.
    /// </summary>
    static TopDataRun FirstStart(TempDir dir, string[]? settings = null, bool testBuild = false) =>
        new(dir.path, guest: false, settings: settings, testBuild: testBuild);

    static LocalGameServices Games(TopDataRun run) => (LocalGameServices)run.games;

    /// <summary>A first start on which the player signs in as <paramref name="name"/>, with the record loaded.</summary>
    static TopDataRun SignedIn(TempDir dir, string name = "Mina")
    {
        // The caller owns and disposes the run it gets back. If signing in or loading fails the
        // caller never receives it, so it is disposed here before the exception goes on.
        var run = FirstStart(dir);
        try
        {
            run.StartLoad();
            run.SignInAs(name);
            Assert.True(run.WaitFor(() => run.top.bLoad, 300), "the record did not load after signing in");
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    static string Notice(TopDataRun run) => run.host.engine.Objects.FindObjectOfType<SaveNotice>()!.shownText;

    /// <summary>
    /// Reads the signed-in player's saved game, whose name is built from the user id, so someone
    /// must be signed in. The read starts inside the answer to the open, and frames run until the
    /// second answer has set the bytes.
    /// </summary>
    static byte[] CloudBytes(TopDataRun run)
    {
        byte[]? bytes = null;
        var g = run.games;
        g.OpenSavedGame(g.userId + "SaveData", (s, game) => g.ReadSavedGame(game!, (_, b) => bytes = b));
        run.WaitFor(() => bytes is not null);
        Assert.Empty(run.host.engine.exceptions);
        return bytes!;
    }

    [Fact]
    public void First_start_signs_in_and_with_an_empty_cloud_plays_the_local_record_under_the_players_name()
    {
        using var dir = new TempDir();
        using var run = FirstStart(dir);
        var calls = run.StartLoad();
        run.SignInAs("Mina");
        Assert.True(run.WaitFor(() => calls.Value == 1, 300));
        Assert.Equal("LOGIN", run.prefs.GetString(PrefKey.LOGIN));
        // 0 goes with a sign-in that is remembered; cancelling or signing out leaves 1.
        Assert.Equal(0, run.prefs.GetInt(PrefKey.AutoLogin));
        Assert.True(run.top.CheckLogin());
        Assert.Equal("Mina", run.top.cPlayerData.sNickName);
        // An empty cloud changes nothing: 2000 is the best score of a record in which none has
        // been set.
        Assert.Equal(2000, run.top.cPlayerData.nBestScore);
        Assert.True(run.top.bLoad);
        // The first save with the cloud flag puts the record in the cloud.
        run.top.AddItem(EITEM_ID.GOLD, 70, true);
        run.Settle();
        Assert.Equal(70, run.top.JsonToOject(Encoding.UTF8.GetString(CloudBytes(run))).dic_Item[(int)EITEM_ID.GOLD]);
    }

    [Fact]
    public void A_cancelled_sign_in_plays_as_guest_and_the_next_start_loads_locally_without_asking()
    {
        using var dir = new TempDir();
        // The first run must be disposed before the folder is opened again, hence the inner block.
        using (var run = FirstStart(dir))
        {
            var calls = run.StartLoad();
            run.WaitForDialog()!.Cancel();
            Assert.True(run.WaitFor(() => calls.Value == 1, 300));
            // This stored 1 is what keeps the second start from asking.
            Assert.Equal(1, run.prefs.GetInt(PrefKey.AutoLogin));
            Assert.False(run.top.CheckLogin());
            Assert.Equal(QZ_Util.GetString("게스트"), run.top.cPlayerData.sNickName);
        }
        using var again = FirstStart(dir);
        var second = again.StartLoad();
        // Nobody answers a dialog here, so the load can finish only if it does not wait for one.
        Assert.True(again.WaitFor(() => second.Value == 1, 300));
        Assert.Null(again.host.engine.Objects.FindObjectOfType<SignInDialog>());
        Assert.Equal("GUEST", again.prefs.GetString(PrefKey.LOGIN));
    }

    [Fact]
    public void A_remembered_sign_in_loads_the_cloud_record_at_the_next_start_without_the_dialog()
    {
        using var dir = new TempDir();
        using (var run = SignedIn(dir))
        {
            run.top.SetBestScore(4321, false);
            run.top.Save(true, false);
            // Lets the write finish before the run is disposed; otherwise the next start might not
            // find 4321.
            run.Settle();
        }
        using var again = FirstStart(dir);
        Assert.Equal(1, again.Load());
        Assert.Null(again.host.engine.Objects.FindObjectOfType<SignInDialog>());
        Assert.Equal("Mina", again.top.cPlayerData.sNickName);
        Assert.Equal(4321, again.top.cPlayerData.nBestScore);
    }

    [Fact]
    public void Test_mode_never_signs_in_sets_up_no_messaging_and_writes_no_cloud_copy()
    {
        using var dir = new TempDir();
        // Test mode is given both as a setting and as a test build.
        using var run = FirstStart(dir, ["Tables:Test=true"], testBuild: true);
        Assert.Equal(1, run.Load());
        Assert.Null(run.host.engine.Objects.FindObjectOfType<SignInDialog>());
        Assert.False(run.host.engine.services.Get<CloudSuite>().messagingStarted);
        Assert.False(run.top.CheckLogin());
        run.top.AddItem(EITEM_ID.GOLD, 5, true);
        run.Settle();
        // The item above was added with the cloud flag, so a missing folder shows that the flag
        // wrote nothing.
        Assert.False(Directory.Exists(Path.Combine(dir.path, LocalGameServices.SavedGamesFolder)));
    }

    [Fact]
    public void Signing_out_remembers_guest_play_and_a_cloud_save_then_writes_only_the_local_copy()
    {
        using var dir = new TempDir();
        using var run = SignedIn(dir);
        bool told = false;
        run.login.SignOut(() => told = true);
        // Checked without running a frame: SignOut must call back before it returns.
        Assert.True(told);
        Assert.Equal(1, run.prefs.GetInt(PrefKey.AutoLogin));
        Assert.False(run.top.CheckLogin());
        run.top.AddItem(EITEM_ID.GOLD, 9, true);
        run.Settle();
        Assert.False(run.top.isCloudWriting);
        Assert.Equal(9, run.top.JsonToOject(run.stored).dic_Item[(int)EITEM_ID.GOLD]);
        // Signing in does not create this folder by itself, so its absence covers the save after
        // signing out.
        Assert.False(Directory.Exists(Path.Combine(dir.path, LocalGameServices.SavedGamesFolder)));
    }

    /// <summary>
    /// A stored 0 means push is on and 1 means it is off. The value is seeded before the run
    /// starts, because registration is decided during the load.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_push_switch_decides_the_messaging_token_registration_and_the_token_stays_out_of_the_log(int push, bool registers)
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, seed: p => p.SetInt(PrefKey.PUSH, push));
        string? token = null;
        var cloud = run.host.engine.services.Get<CloudSuite>();
        // Subscribed before Load so that a token handed out during the start is not missed.
        cloud.tokenReceived += (_, t) => token = t;
        run.Load();
        run.host.Step();
        Assert.True(cloud.messagingStarted);
        Assert.Equal(registers, cloud.tokenRegistrationOnInitEnabled);
        Assert.Equal(registers, token is not null);
        if (token is not null) Assert.DoesNotContain(token, UDL.sLog);
        // The random part ties the log line to this message, as the log is static and may hold
        // lines from elsewhere.
        var from = "sender-" + Guid.NewGuid().ToString("N")[..6];
        cloud.Deliver(new CloudMessage(from, new Dictionary<string, string>()));
        run.host.Step();
        Assert.Contains("Received a new message from: " + from, UDL.sLog);
    }

    [Fact]
    public void When_the_cloud_suite_is_not_ready_the_start_waits_a_limited_time_then_loads_locally()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, guest: false, settings: ["GameServices:ReadyTimeoutSeconds=2"], replaceCloud: e => new CloudSuite(e, dependenciesAvailable: false));
        var calls = run.StartLoad();
        // Still inside the limit of 2 seconds, so the load must not have finished. The wait below
        // then runs past the limit.
        run.host.RunSeconds(1.5f);
        Assert.Equal(0, calls.Value);
        Assert.True(run.WaitFor(() => calls.Value == 1, 300));
        Assert.Null(run.host.engine.Objects.FindObjectOfType<SignInDialog>());
        Assert.False(run.top.CheckLogin());
    }

    [Fact]
    public void A_saved_game_that_cannot_be_opened_shows_its_toast_and_the_local_copy_serves_and_is_still_written()
    {
        using var dir = new TempDir();
        // Done after signing in, because the file's name contains the user id.
        using var run = SignedIn(dir);
        // A folder where the saved game's file belongs: every open of it fails.
        Directory.CreateDirectory(Path.Combine(dir.path, LocalGameServices.SavedGamesFolder, run.games.userId + "SaveData.json"));

        run.top.AddItem(EITEM_ID.GOLD, 11, true);
        run.Settle();
        Assert.Contains(QZ_Util.GetString("저장실패"), Notice(run));
        // A failed open in the cloud does not hold back the local write.
        Assert.Equal(11, run.top.JsonToOject(run.stored).dic_Item[(int)EITEM_ID.GOLD]);

        bool? loaded = null;
        run.top.Load(ok => loaded = ok);
        run.Settle();
        // The load reports success although the cloud failed, because the local copy could be
        // used.
        Assert.True(loaded);
        Assert.Contains(QZ_Util.GetString("데이터 불러오기에 실패했습니다"), Notice(run));
        Assert.Equal(11, run.top.cPlayerData.dic_Item[(int)EITEM_ID.GOLD]);
    }

    [Fact]
    public void A_failed_commit_shows_its_toast_and_the_local_copy_was_written_before()
    {
        using var dir = new TempDir();
        using var run = SignedIn(dir);
        // Relies on sign-in not having created this folder, since a file could not take its place
        // otherwise. Here the open gets through and the commit fails, so the toast differs from
        // the one for a failed open.
        var folder = Path.Combine(dir.path, LocalGameServices.SavedGamesFolder);
        // The folder of saved games is a file: the open finds nothing, the commit cannot write.
        File.WriteAllText(folder, "");
        run.top.AddItem(EITEM_ID.GOLD, 12, true);
        run.Settle();
        Assert.Contains(QZ_Util.GetString("데이터 저장에 실패했습니다"), Notice(run));
        Assert.Equal(12, run.top.JsonToOject(run.stored).dic_Item[(int)EITEM_ID.GOLD]);
    }

    [Fact]
    public void Back_to_back_cloud_saves_keep_one_write_in_flight_and_the_last_record_wins()
    {
        using var dir = new TempDir();
        using var run = SignedIn(dir);
        // No frame runs between the five saves, so the later ones are asked for while the first is
        // still being written.
        for (int i = 0; i < 5; i++) run.top.AddItem(EITEM_ID.GOLD, 1, true);
        Assert.True(run.top.isCloudWriting);
        run.Settle();
        Assert.False(run.top.isCloudWriting);
        // Five saves end as two commits: those asked for during the first are gathered into one,
        // which carries the final 5 gold.
        var game = OpenCloud(run);
        // The first write and one more carrying the latest record, in order.
        Assert.Equal(2, game.metadata.version);
        Assert.Equal(2, game.metadata.progress);
        Assert.Equal(5, run.top.JsonToOject(Encoding.UTF8.GetString(CloudBytes(run))).dic_Item[(int)EITEM_ID.GOLD]);
    }

    /// <summary>
    /// The returned game keeps the version it was opened at, so a commit made with it later may
    /// meet a newer copy.
    /// </summary>
    static SavedGame OpenCloud(TopDataRun run)
    {
        SavedGame? game = null;
        run.games.OpenSavedGame(run.games.userId + "SaveData", (_, g) => game = g);
        run.WaitFor(() => game is not null, 120);
        return game!;
    }

    [Fact]
    public void Local_progress_the_cloud_has_not_seen_is_kept_and_sent_up_instead_of_being_overwritten()
    {
        using var dir = new TempDir();
        using (var run = SignedIn(dir))
        {
            run.top.AddItem(EITEM_ID.GOLD, 100, true);
            run.Settle();
            // Gold saved locally only, as when the cloud write failed.
            run.top.AddItem(EITEM_ID.GOLD, 50, false);
        }
        using var again = FirstStart(dir);
        again.Load();
        again.Settle();
        // Only the local side moved on, so no question is asked: 150 is kept here and sent up to
        // the cloud.
        Assert.Equal(150, again.top.cPlayerData.dic_Item[(int)EITEM_ID.GOLD]);
        Assert.Equal(150, again.top.JsonToOject(Encoding.UTF8.GetString(CloudBytes(again))).dic_Item[(int)EITEM_ID.GOLD]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_both_copies_changed_the_player_chooses_and_the_other_copy_is_kept_aside(bool keepCloud)
    {
        using var dir = new TempDir();
        using (var run = SignedIn(dir))
        {
            run.top.AddItem(EITEM_ID.GOLD, 100, true);
            run.Settle();
            run.top.AddItem(EITEM_ID.GOLD, 1, false); // local only: 101 here
        }
        // Another machine moved the cloud copy on meanwhile: 900 gold there.
        ChangeCloudGold(dir, 900);

        using var again = FirstStart(dir);
        var calls = again.StartLoad();
        SaveChoiceDialog? ask = null;
        Assert.True(again.WaitFor(() => (ask = again.host.engine.Objects.FindObjectOfType<SaveChoiceDialog>()) is not null, 300));
        // The load must stay open until the player has chosen.
        Assert.Equal(0, calls.Value);
        again.ClickOn(keepCloud ? ask!.cloudButton : ask!.localButton);
        Assert.True(again.WaitFor(() => calls.Value == 1, 120));
        Assert.Equal(keepCloud ? 900 : 101, again.top.cPlayerData.dic_Item[(int)EITEM_ID.GOLD]);
        // Single also demands that just one file was kept aside. Its name says which side lost:
        // "local" when the cloud copy was kept.
        var aside = Directory.GetFiles(dir.path, $"SaveData-{(keepCloud ? "local" : "cloud")}-not-chosen-*.json").Single();
        Assert.Equal(keepCloud ? 101 : 900, again.top.JsonToOject(File.ReadAllText(aside)).dic_Item[(int)EITEM_ID.GOLD]);
        again.Settle();
        // The choice holds for the cloud too: choosing the local copy replaces the 900 there with
        // 101.
        Assert.Equal(keepCloud ? 900 : 101, again.top.JsonToOject(Encoding.UTF8.GetString(CloudBytes(again))).dic_Item[(int)EITEM_ID.GOLD]);
    }

    /// <summary>Commits a record with other gold to the one saved game of the folder, as a second machine would.</summary>
    static void ChangeCloudGold(TempDir dir, int gold)
    {
        // The second machine has a folder of its own and so no local record. It copies the
        // profiles file to be the same player and reaches the shared saved games through a link.
        using var machine = new TempDir();
        foreach (var f in new[] { LocalGameServices.ProfilesFile })
            File.Copy(Path.Combine(dir.path, f), Path.Combine(machine.path, f));
        Directory.CreateSymbolicLink(Path.Combine(machine.path, LocalGameServices.SavedGamesFolder), Path.Combine(dir.path, LocalGameServices.SavedGamesFolder));
        using var run = new TopDataRun(machine.path, guest: false);
        run.Load();
        run.Settle();
        // AddItem takes a difference, so the gold loaded from the cloud is subtracted: from 100,
        // reaching 900 means adding 800.
        run.top.AddItem(EITEM_ID.GOLD, gold - run.top.CheckItem(EITEM_ID.GOLD), true);
        // The write must reach the shared folder before the run and its folder are disposed.
        run.Settle();
    }

    [Fact]
    public void A_local_commit_after_another_keeps_the_copy_with_more_progress()
    {
        using var dir = new TempDir();
        using var run = SignedIn(dir);
        var g = run.games;
        // The later commits all reuse this one opened game, so from the second on they meet a copy
        // newer than the one they opened.
        var opened = OpenCloud(run); // two machines open the same version
        SavedGameStatus Commit(long progress, DateTimeOffset at)
        {
            SavedGameStatus? status = null;
            // The content is the progress as a single byte, which lets the final read show what
            // was kept. Progress must stay below 256 for that.
            g.CommitSavedGame(opened, new SavedGameUpdate("d", progress, at), [(byte)progress], (s, _) => status = s);
            run.WaitFor(() => status is not null);
            return status!.Value;
        }
        var noon = new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);
        // More progress wins and the time only breaks a tie. After 5 at noon, 3 loses although it
        // is ten hours later, 5 an hour earlier loses, and 5 an hour later is accepted.
        Assert.Equal(SavedGameStatus.Success, Commit(5, noon));
        Assert.Equal(SavedGameStatus.ConflictKeptOther, Commit(3, noon.AddHours(10))); // later in the day, less progress
        Assert.Equal(SavedGameStatus.ConflictKeptOther, Commit(5, noon.AddHours(-1)));
        Assert.Equal(SavedGameStatus.Success, Commit(5, noon.AddHours(1)));
        Assert.Equal(new byte[] { 5 }, CloudBytes(run));
    }

    [Fact]
    public void A_cloud_text_that_is_no_record_is_kept_aside_and_the_local_record_loads()
    {
        using var dir = new TempDir();
        using (var run = SignedIn(dir))
        {
            run.top.AddItem(EITEM_ID.GOLD, 33, true);
            run.Settle();
            var g = run.games;
            SavedGame game = OpenCloud(run);
            bool done = false;
            // Goes straight to the services, past the game's own saving, so the local record keeps
            // its 33 gold.
            g.CommitSavedGame(game, new SavedGameUpdate("broken", 99, DateTimeOffset.Now), Encoding.UTF8.GetBytes("{not a record"), (_, _) => done = true);
            run.WaitFor(() => done, 120);
        }
        using var again = FirstStart(dir);
        Assert.Equal(1, again.Load());
        again.Settle();
        Assert.Equal(33, again.top.cPlayerData.dic_Item[(int)EITEM_ID.GOLD]);
        var aside = Directory.GetFiles(dir.path, "SaveData-unreadable-*.json").Single();
        // The unreadable text is kept word for word.
        Assert.Equal("{not a record", File.ReadAllText(aside));
    }

    [Fact]
    public void The_record_text_and_the_account_name_stay_out_of_the_debug_log()
    {
        using var dir = new TempDir();
        // Eight random hex digits make it very unlikely that the name is in the log by chance.
        var name = "Zq" + Guid.NewGuid().ToString("N")[..8];
        using var run = SignedIn(dir, name);
        run.top.AddItem(EITEM_ID.GOLD, 3, true);
        run.Settle();
        // Shows that the save was logged at all; without it the two absences below would prove
        // little.
        Assert.Contains("OnSavedGameOpenedToSave 2", UDL.sLog);
        Assert.DoesNotContain(name, UDL.sLog);
        // Searched with its quotes, as the member name appears in the record's JSON.
        Assert.DoesNotContain("\"dic_Item\"", UDL.sLog);
    }

    [Fact]
    public void The_best_score_goes_to_the_local_leaderboard_and_shows_on_screen_with_the_players_line()
    {
        using var dir = new TempDir();
        using var run = SignedIn(dir);
        run.top.SetBestScore(5000, false);
        run.top.SetBestScore(7000, true); // a custom skin's score is not reported
        run.Settle();
        run.top.ShowLeaderboard();
        // The view opens once the services have answered, so it is looked for only after settling.
        run.Settle();
        var view = run.host.engine.Objects.FindObjectOfType<LeaderboardView>()!;
        var line = Assert.Single(view.shown);
        Assert.Equal(new LeaderboardEntry(1, "Mina", 5000, true), line);
        run.ClickOn(view.closeButton);
        // Gives the closed view a frame to go before it is searched for.
        run.host.Step();
        Assert.Null(run.host.engine.Objects.FindObjectOfType<LeaderboardView>());
    }
}

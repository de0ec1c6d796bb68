/*
 * Holds the rules of GameStore as shared cases and runs each of them on two databases. The
 * abstract class has the cases as static methods that take ready stores, and the two classes at
 * the end supply the stores and the test attributes. Cases that take two stores get two instances
 * over one database, which shows that versions, counters and sessions live in the database and not
 * in the instance. Time is always passed in as milliseconds, so expiry and windows are tested
 * without waiting.
 */
using Quenbor.GameServices.Storage;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The server's data layer, the same cases on SQLite and on a real PostgreSQL.</summary>
public abstract class GameStoreCases
{
    /// <summary>
    /// Opens a store that is ready for use; the caller disposes it. Despite the name, the database
    /// is only as new as the connection given: a second call with the same connection joins the
    /// first one's data.
    /// </summary>
    protected static async Task<GameStore> Fresh(StorageProvider provider, string connection)
    {
        var store = new GameStore(provider, connection);
        await store.Initialize();
        await store.Initialize(); // a second instance starting on the same database changes nothing
        return store;
    }

    /// <summary>
    /// Eight saved games and 1,048,576 bytes together, well above what the cases that use it store,
    /// so the quota plays no part in them.
    /// </summary>
    static readonly SaveQuota Roomy = new(8, 1 << 20);

    /// <summary>
    /// int.MaxValue changes in a window of 60,000 ms, so cases about other rules are not refused
    /// for their rate.
    /// </summary>
    static readonly WriteRate Unlimited = new(int.MaxValue, 60_000);

    /// <summary>A new account with a session of its own (<see cref="As"/>).</summary>
    static async Task<Account> NewAccount(GameStore store, string name)
    {
        var a = new Account(Guid.NewGuid().ToString("N"), name, "hash");
        Assert.True(await store.CreateAccount(a, 1));
        // The session's id is derived from the account's, so As can rebuild it without a lookup.
        // Its expiry lies far beyond any time used in these cases.
        await store.AddSession("s-" + a.id, a.id, 0, long.MaxValue / 2);
        return a;
    }

    /// <summary>
    /// The session carries the time of the call. The default of 1 is early enough for every session
    /// made by NewAccount.
    /// </summary>
    static Session As(Account a, long nowMs = 1) => new("s-" + a.id, nowMs);

    /// <summary>
    /// The time goes in through the session, where it serves both for the expiry check and as the
    /// time of the save that the commit rules compare.
    /// </summary>
    static async Task<(CommitOutcome outcome, SaveRow? current)> Commit(GameStore store, Account a, string name, long version, long progress,
        long time, byte[] data, SaveQuota? quota = null)
    {
        var change = await store.CommitSave(As(a, time), Unlimited, name, version, progress, "d", data, quota ?? Roomy);
        // Checked before the result is handed on, so that an unrecognised session fails here and
        // is not mistaken for an outcome of the commit rules.
        Assert.Equal(a.id, change.caller!.id);
        return change.result;
    }

    static async Task<long> Report(GameStore store, Account a, string board, long score, long time) =>
        (await store.ReportScore(As(a, time), Unlimited, board, score)).result;

    protected static async Task Names_are_unique_whatever_their_case_and_sessions_end_when_revoked_or_expired(GameStore store)
    {
        var a = await NewAccount(store, "Mina");
        // The id is different, so the refusal comes from the name alone. Surrounding spaces are
        // ignored as well as case.
        Assert.False(await store.CreateAccount(new Account("other", " mINA ", "h"), 2));
        Assert.Equal(a.id, (await store.FindAccount("mina"))!.id);
        await store.AddSession("live", a.id, 0, 1000);
        await store.AddSession("old", a.id, 0, 10);
        // At time 500 the session ending at 1000 is found and the one ending at 10 is not,
        // although nothing has removed it.
        Assert.Equal(a.id, (await store.FindSession("live", 500))!.id);
        Assert.Null(await store.FindSession("old", 500));
        await store.DeleteSession("live");
        Assert.Null(await store.FindSession("live", 500));
    }

    protected static async Task A_commit_is_kept_unless_a_copy_with_more_progress_came_in_between(GameStore store)
    {
        var a = await NewAccount(store, "Mina");
        var b = await NewAccount(store, "Jun");
        // Expected version 0 creates the saved game, and the store numbers it 1. That row is the
        // starting point of the table below.
        var (stored, v1) = await Commit(store, a, "xSaveData", 0, 1, 100, [1]);
        Assert.Equal(CommitOutcome.Stored, stored);
        Assert.Equal((1L, 1L, 1L), (v1!.version, v1.progress, v1.length));
        // (expected version, progress, save time) → stored?  The copy in the store has version 1, progress 1, time 100.
        (long version, long progress, long time, bool stored)[] cases =
        [
            (0, 1, 50, false), // stale, same progress, earlier: the stored copy stays
            (0, 0, 999, false), // stale, less progress though later in the day: stays
            (0, 1, 150, true), // stale, same progress, later: replaces (version 2)
            (2, 0, 10, true), // up to date: always replaces (version 3)
            (1, 4, 10, true), // stale but more progress: replaces (version 4)
        ];
        // Follows the store's version through the table: 1, 1, 2, 3, 4. Each case builds on the
        // row left by the one before, so their order matters.
        long expectedVersion = 1;
        foreach (var c in cases)
        {
            var (outcome, current) = await Commit(store, a, "xSaveData", c.version, c.progress, c.time, [(byte)c.progress, 7]);
            Assert.Equal(c.stored ? CommitOutcome.Stored : CommitOutcome.Kept, outcome);
            if (c.stored) expectedVersion++;
            // A kept commit returns the row that won, with its version unchanged, so the caller
            // learns what the store holds.
            Assert.Equal(expectedVersion, current!.version);
        }
        // The bytes of the last case, progress 4 and the 7. Version and progress alone would not
        // show that the data was replaced with them.
        Assert.Equal(new byte[] { 4, 7 }, (await store.GetSaveData(As(a), "xSaveData")).data);
        // Another player's saved game of the same name is a different one.
        var other = await store.GetSave(As(b), "xSaveData");
        // The caller is recognised while the save is null, which is how a missing saved game
        // differs from a session that is not valid.
        Assert.Equal(b.id, other.caller!.id);
        Assert.Null(other.save);
        Assert.Null((await store.GetSaveData(As(b), "xSaveData")).data);
    }

    /// <summary>
    /// Both stores must be on the same database. The order in which the writers land is left open,
    /// so only results that hold for any order are asserted.
    /// </summary>
    protected static async Task Racing_commits_from_two_instances_keep_every_version_and_the_copy_with_most_progress(GameStore one, GameStore two)
    {
        var a = await NewAccount(one, "Mina");
        await Commit(one, a, "s", 0, 0, 0, [0]);
        // Twenty writers who all opened version 1, through two server instances at once.
        var results = await Task.WhenAll(Enumerable.Range(1, 20).Select(i =>
            Commit(i % 2 == 0 ? one : two, a, "s", 1, i, i, [(byte)i])));
        var kept = (await one.GetSave(As(a), "s")).save;
        // Each stored commit adds exactly one version to the first. If 5, 3 and 20 landed in that
        // order, 5 and 20 would be stored and 3 kept, giving version 3. A lost or doubled update
        // would break the sum.
        Assert.Equal(1 + results.Count(r => r.outcome == CommitOutcome.Stored), kept!.version);
        Assert.Contains(results, r => r.outcome == CommitOutcome.Stored);
        // Writer 20 has more progress than any other, so it is stored whenever it lands and
        // nothing after it can replace it.
        Assert.Equal(20, kept.progress);
        Assert.Equal(new byte[] { 20 }, (await two.GetSaveData(As(a), "s")).data);
    }

    protected static async Task Quotas_count_the_other_saved_games_and_replacing_one_never_counts_it_twice(GameStore store)
    {
        var a = await NewAccount(store, "Mina");
        // A total of exactly 100 is allowed: 60 and 40 fit. When \"one\" is replaced, only the 40
        // bytes of \"two\" count beside its new 60.
        var quota = new SaveQuota(2, 100);
        // (name, size) → outcome, in order; the quota is 2 saved games of 100 bytes together.
        (string name, int size, CommitOutcome outcome)[] cases =
        [
            ("one", 60, CommitOutcome.Stored),
            ("two", 50, CommitOutcome.OverQuota), // 110 bytes together
            ("two", 40, CommitOutcome.Stored),
            ("one", 60, CommitOutcome.Stored), // replaces itself: still 100
            ("three", 1, CommitOutcome.OverQuota), // a third saved game
        ];
        foreach (var c in cases)
        {
            // Commits against the version just read, or 0 when there is none, so that no case is
            // stale and only the quota decides the outcome.
            var current = (await store.GetSave(As(a), c.name)).save;
            var (outcome, _) = await Commit(store, a, c.name, current?.version ?? 0, 1, 1, new byte[c.size], quota);
            Assert.True(c.outcome == outcome, $"{c.name} of {c.size} bytes: {outcome}");
        }
        // A refused commit leaves no row behind, not even an empty one.
        Assert.Null((await store.GetSave(As(a), "three")).save);
    }

    protected static async Task Attempts_count_in_windows_and_an_account_goes_whole(GameStore one, GameStore two)
    {
        // Two instances count in one place; a window that ended starts again.
        Assert.Equal((1L, 1000L), await one.Hit("address:192.0.2.1", 1000, 60_000));
        // The result is the count and the start of the window, which stays at 1000 for the second
        // hit even though it came through the other instance.
        Assert.Equal((2L, 1000L), await two.Hit("address:192.0.2.1", 2000, 60_000));
        // The window from 1000 lasts 60,000 ms and its end is exclusive: a hit at exactly 61,000
        // opens a new one.
        Assert.Equal((1L, 61_000L), await one.Hit("address:192.0.2.1", 61_000, 60_000));
        await two.ClearHits("address:192.0.2.1");
        // Only 1,000 ms into that window, so without the clearing this would have been hit 2.
        Assert.Equal(1L, (await one.Hit("address:192.0.2.1", 62_000, 60_000)).hits);

        var a = await NewAccount(one, "Mina");
        var b = await NewAccount(one, "Jun");
        await one.AddSession("kept", a.id, 0, 1000);
        await one.AddSession("other", a.id, 0, 1000);
        await one.AddSession("expired", b.id, 0, 10);
        // The third argument names the one session that survives the change, which is why the
        // steps below act through \"kept\" and not through As.
        await one.ChangePassword(a.id, "new hash", "kept");
        Assert.Equal("new hash", (await one.FindAccount("mina"))!.passwordHash);
        Assert.NotNull(await one.FindSession("kept", 5));
        Assert.Null(await one.FindSession("other", 5));
        // One row goes at time 500: the session that ended at 10. \"other\" was already removed by
        // the password change, and \"kept\" lasts until 1000.
        Assert.Equal(1, await one.Purge(500, 0));

        // Gives the account a saved game and a score before it is deleted, so that the empty board
        // below means something. The results are read through the other instance.
        await one.CommitSave(new Session("kept", 1), Unlimited, "s", 0, 1, "", [1], Roomy);
        await one.ReportScore(new Session("kept", 1), Unlimited, "best", 10);
        await one.DeleteAccount(a.id);
        Assert.Null(await two.FindAccount("mina"));
        Assert.Null(await two.FindSession("kept", 5));
        // The caller is null here, not just the save: the session itself is no longer recognised.
        Assert.Null((await two.GetSave(new Session("kept", 1), "s")).caller);
        Assert.Empty((await two.Board(null, "best", 10)).top);
        // The name is free again.
        Assert.True(await two.CreateAccount(new Account("again", "Mina", "h"), 2));
    }

    /// <summary>
    /// Covers the two checks that stand before a change, the session and then the rate. A null
    /// caller means the session failed; a caller with a wait means the rate refused it.
    /// </summary>
    protected static async Task Changes_need_a_live_session_and_an_account_writes_at_its_rate_on_every_instance(GameStore one, GameStore two)
    {
        var a = await NewAccount(one, "Mina");
        var b = await NewAccount(one, "Jun");
        // Expiry is exclusive: a session that ends at 100 is already over at time 100.
        await one.AddSession("brief", a.id, 0, 100);
        // An expired session, or none, reads and changes nothing (and counts no write).
        Assert.Null((await one.CommitSave(new Session("brief", 100), Unlimited, "s", 0, 1, "", [1], Roomy)).caller);
        Assert.Null((await two.ReportScore(new Session("nobody", 1), Unlimited, "best", 5)).caller);
        Assert.Null((await two.GetSaveData(new Session("brief", 100), "s")).caller);
        Assert.Null((await one.GetSave(As(a), "s")).save);
        Assert.Empty((await one.Board(null, "best", 10)).top);

        // Three changes a minute for the account, saves and scores together, whichever instance takes them.
        var rate = new WriteRate(3, 60_000);
        // This change opens the account's window at 1000, and the next two fill it. The attempt of
        // the expired session at 100 opened none, as the waits below show.
        Assert.Null((await one.CommitSave(As(a, 1000), rate, "s", 0, 1, "", [1], Roomy)).wait);
        Assert.Null((await two.ReportScore(As(a, 2000), rate, "best", 7)).wait);
        Assert.Null((await one.CommitSave(As(a, 3000), rate, "s", 1, 2, "", [2], Roomy)).wait);
        var refused = await two.CommitSave(As(a, 4000), rate, "s", 2, 3, "", [3], Roomy);
        // The window ends at 1000 + 60,000 = 61,000, so at 4000 there are 57,000 ms left. The
        // caller is still named, since the session was valid.
        Assert.Equal(TimeSpan.FromMilliseconds(57_000), refused.wait);
        Assert.Equal(a.id, refused.caller!.id);
        // A score is refused by the same count as the saves, and the earlier refusal did not push
        // the end of the window back: 61,000 - 5000 = 56,000.
        Assert.Equal(TimeSpan.FromMilliseconds(56_000), (await one.ReportScore(As(a, 5000), rate, "best", 99)).wait);
        Assert.Equal(2, (await two.GetSave(As(a), "s")).save!.progress); // the refused changes made none
        Assert.Equal(7, (await one.PlayerScore("best", a.id))!.Value.score);
        // Another account has a rate of its own; the next window allows the account again.
        Assert.Null((await two.ReportScore(As(b, 5000), rate, "best", 1)).wait);
        // At exactly 61,000 the new window has begun. Expected version 2 still fits because the
        // refused commit with the same content had not been stored.
        var later = await two.CommitSave(As(a, 61_000), rate, "s", 2, 3, "", [3], Roomy);
        Assert.Equal((null, CommitOutcome.Stored), (later.wait, later.result.outcome));
        Assert.Equal(99, (await one.ReportScore(As(a, 61_500), rate, "best", 99)).result);
    }

    /// <summary>
    /// Ranks leave gaps after equal scores: B has 900 and rank 1, A and C have 500 and share rank
    /// 2, and D with 100 is rank 4 because three players are above.
    /// </summary>
    protected static async Task The_board_keeps_each_best_shares_ranks_of_equal_scores_and_ranks_the_player(GameStore store)
    {
        var players = new List<Account>();
        foreach (var n in new[] { "A", "B", "C", "D" }) players.Add(await NewAccount(store, n));
        Assert.Equal(500, await Report(store, players[0], "best", 500, 1));
        // The return value is the best score that stands after the report, not the score reported.
        Assert.Equal(500, await Report(store, players[0], "best", 200, 2)); // lower: the best stays
        await Report(store, players[1], "best", 900, 3);
        await Report(store, players[2], "best", 500, 4);
        await Report(store, players[3], "best", 100, 5);
        // If boards were mixed, this score would put D first on \"best\".
        await Report(store, players[3], "other", 99999, 5);
        var (_, top, none) = await store.Board(null, "best", 3);
        // The limit of 3 cuts D off. A and C are equal, and A, who reported first, is expected
        // before C.
        Assert.Equal(["B", "A", "C"], top.Select(r => r.name));
        Assert.Null(none); // no caller, no line of the caller's
        // With a session: the caller, and the caller's own line beside the top.
        var mine = await store.Board(As(players[3]), "best", 3);
        // D is outside the top three and still gets a line with the true rank of 4, counted over
        // the whole board.
        Assert.Equal((players[3].id, 3, (100L, 4L, false)), (mine.caller!.id, mine.top.Count, mine.player));
        Assert.Equal((500L, 2L, false), await store.PlayerScore("best", players[2].id)); // shares rank 2 with A
        Assert.Equal((100L, 4L, false), await store.PlayerScore("best", players[3].id));
        // A player without a score on the board has no line, rather than a score of 0.
        Assert.Null(await store.PlayerScore("none", players[3].id));
    }
}

/// <summary>
/// Runs the cases on a SQLite file in a temporary folder of each test's own. Where two stores are
/// needed, both open the same file through the same connection string.
/// </summary>
public sealed class SqliteGameStoreTests : GameStoreCases, IDisposable
{
    readonly TempDir _dir = new();
    string Db => $"Data Source={_dir.File("store.db")}";

    [Fact] public async Task Accounts_and_sessions() { await using var s = await Fresh(StorageProvider.Sqlite, Db); await Names_are_unique_whatever_their_case_and_sessions_end_when_revoked_or_expired(s); }
    [Fact] public async Task Commit_rules() { await using var s = await Fresh(StorageProvider.Sqlite, Db); await A_commit_is_kept_unless_a_copy_with_more_progress_came_in_between(s); }
    [Fact] public async Task Racing_commits() { await using var one = await Fresh(StorageProvider.Sqlite, Db); await using var two = await Fresh(StorageProvider.Sqlite, Db); await Racing_commits_from_two_instances_keep_every_version_and_the_copy_with_most_progress(one, two); }
    [Fact] public async Task Leaderboard() { await using var s = await Fresh(StorageProvider.Sqlite, Db); await The_board_keeps_each_best_shares_ranks_of_equal_scores_and_ranks_the_player(s); }
    [Fact] public async Task Quotas() { await using var s = await Fresh(StorageProvider.Sqlite, Db); await Quotas_count_the_other_saved_games_and_replacing_one_never_counts_it_twice(s); }
    [Fact] public async Task Attempts_and_account_removal() { await using var one = await Fresh(StorageProvider.Sqlite, Db); await using var two = await Fresh(StorageProvider.Sqlite, Db); await Attempts_count_in_windows_and_an_account_goes_whole(one, two); }
    [Fact] public async Task Sessions_and_write_rate() { await using var one = await Fresh(StorageProvider.Sqlite, Db); await using var two = await Fresh(StorageProvider.Sqlite, Db); await Changes_need_a_live_session_and_an_account_writes_at_its_rate_on_every_instance(one, two); }

    public void Dispose()
    {
        // Pooled connections can keep the file open after the stores are disposed, so they are
        // closed before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}

public sealed class PostgresGameStoreTests : GameStoreCases
{
    /// <summary>
    /// Without an argument each call makes a new database. Cases with two instances therefore
    /// create one first and pass it to both calls; two plain calls would give stores that share
    /// nothing.
    /// </summary>
    static Task<GameStore> Db(string? connection = null) => Fresh(StorageProvider.PostgreSql, connection ?? PostgresServer.NewDatabase());

    [PostgresFact] public async Task Accounts_and_sessions() { await using var s = await Db(); await Names_are_unique_whatever_their_case_and_sessions_end_when_revoked_or_expired(s); }
    [PostgresFact] public async Task Commit_rules() { await using var s = await Db(); await A_commit_is_kept_unless_a_copy_with_more_progress_came_in_between(s); }
    [PostgresFact] public async Task Racing_commits() { var db = PostgresServer.NewDatabase(); await using var one = await Db(db); await using var two = await Db(db); await Racing_commits_from_two_instances_keep_every_version_and_the_copy_with_most_progress(one, two); }
    [PostgresFact] public async Task Leaderboard() { await using var s = await Db(); await The_board_keeps_each_best_shares_ranks_of_equal_scores_and_ranks_the_player(s); }
    [PostgresFact] public async Task Quotas() { await using var s = await Db(); await Quotas_count_the_other_saved_games_and_replacing_one_never_counts_it_twice(s); }
    [PostgresFact] public async Task Attempts_and_account_removal() { var db = PostgresServer.NewDatabase(); await using var one = await Db(db); await using var two = await Db(db); await Attempts_count_in_windows_and_an_account_goes_whole(one, two); }
    [PostgresFact] public async Task Sessions_and_write_rate() { var db = PostgresServer.NewDatabase(); await using var one = await Db(db); await using var two = await Db(db); await Changes_need_a_live_session_and_an_account_writes_at_its_rate_on_every_instance(one, two); }
}

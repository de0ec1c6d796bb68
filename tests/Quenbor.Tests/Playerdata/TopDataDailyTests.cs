/*
 * Tests the daily reset of the player record: when a new calendar day is due, what the reset
 * clears and what it leaves alone. Start seeds a record with an old date, adds shop rows and loads
 * it, and the tests set the manual clock and let frames run so that the service makes its own
 * check. AssertReset holds the expected result that two tests share. The date rule alone is tried
 * by calling Daily0Check on a record that was never loaded.
 */
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playerdata;

public class TopDataDailyTests
{
    // Row 101 has a daily limit, 102 only a lifetime limit, 103 a daily limit but was never bought.
    const string Stored =
        """{"nRouletteCount":2,"dic_BuyShop":{"101":2,"102":1},"list_Daily":[2024,5,1,23]}""";

    /// <summary>
    /// The rows must exist before Load, because the reset needs nToday to tell daily counts from
    /// lifetime ones, and with a clock past midnight it already runs during the load.
    /// </summary>
    static TopDataRun Start(TempDir dir, DateTime now)
    {
        var run = new TopDataRun(dir.path, now: now, seed: p => p.SetString(PrefKey.SaveData, Stored));
        var tables = new GameObject(run.host.engine, "Tables").AddComponent<TableManager>();
        tables.enabled = false; // holds the rows only; reading the table files is not part of these tests
        foreach (var (index, today) in new[] { (101, 2), (102, 0), (103, 1) })
            tables.cShopDic[index] = new Table_ShopData { nIndex = index, nToday = today };
        run.Load();
        return run;
    }

    /// <summary>
    /// Only 101 of the bought rows has nToday above zero, so its 2 drops to 0 while 102 keeps its
    /// 1, and 103 must not gain an entry. The last number in list_Daily is the hour of the check.
    /// </summary>
    static void AssertReset(PlayerData d)
    {
        Assert.Equal(0, d.nRouletteCount);
        Assert.Equal(new Dictionary<int, int> { [101] = 0, [102] = 1 }, d.dic_BuyShop);
        Assert.Equal([2024, 5, 2, 0], d.list_Daily);
    }

    [Fact]
    public void Just_after_midnight_the_next_check_resets_the_day_without_saving()
    {
        using var dir = new TempDir();
        using var run = Start(dir, new DateTime(2024, 5, 1, 23, 59, 59));
        run.host.RunSeconds(0.5f);
        Assert.Equal(2, run.top.cPlayerData.nRouletteCount);

        run.clock.Now = new DateTime(2024, 5, 2, 0, 0, 1);
        run.host.RunSeconds(1.05f);
        AssertReset(run.top.cPlayerData);
        Assert.Equal(Stored, run.stored);
    }

    [Fact]
    public void A_restart_before_the_next_save_repeats_the_same_reset()
    {
        using var dir = new TempDir();
        var after = new DateTime(2024, 5, 2, 0, 0, 1);
        using (var first = Start(dir, after)) AssertReset(first.top.cPlayerData);
        // Start seeds the old text again, so this run also begins with the previous day's date.
        using var second = Start(dir, after);
        AssertReset(second.top.cPlayerData);
        second.host.RunSeconds(3);
        AssertReset(second.top.cPlayerData);
    }

    /// <summary>
    /// Calendar dates count, not spans of 24 hours: a date stored at hour 23 on 31 December is due
    /// at 00:30 the next morning.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2024, 5, 10, 0 }, "2024-05-05", false)] // clock set back: wait for the day after the stored date
    [InlineData(new[] { 2024, 5, 10, 0 }, "2024-05-10", false)]
    [InlineData(new[] { 2024, 5, 10, 0 }, "2024-05-11", true)]
    [InlineData(new[] { 2023, 12, 31, 23 }, "2024-01-01", true)]
    [InlineData(new[] { 2024, 1, 1, 0 }, "2024-01-01", false)] // month and day edges: today is never due
    [InlineData(new[] { 2024, 12, 31, 23 }, "2024-12-31", false)]
    [InlineData(new[] { 2024, 4, 30, 8 }, "2024-04-30", false)]
    [InlineData(new[] { 2024, 2, 29, 8 }, "2024-02-29", false)]
    [InlineData(new[] { 2024, 2, 29, 8 }, "2024-03-01", true)]
    [InlineData(new[] { 2024, 4, 30, 8 }, "2024-05-01", true)]
    [InlineData(new[] { 2024, 2, 31, 0 }, "2024-01-01", true)] // no calendar date: treated as none
    [InlineData(new int[0], "2024-01-01", true)]
    public void A_new_day_is_due_one_whole_calendar_day_after_the_stored_date(int[] stored, string today, bool due)
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, now: DateTime.Parse(today).AddHours(0.5));
        run.top.cPlayerData.list_Daily = [.. stored];
        Assert.Equal(due, run.top.Daily0Check());
    }

    [Fact]
    public void The_first_check_of_a_new_record_stores_today()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, now: new DateTime(2024, 7, 9, 15, 30, 0));
        // A new record has an empty list_Daily, which counts as due, so loading fills in the date
        // and hour.
        run.Load();
        Assert.Equal([2024, 7, 9, 15], run.top.cPlayerData.list_Daily);
        run.top.Login(false); // a second start of the routine is ignored
        Assert.Equal(1, run.host.engine.routineCount);
    }
}

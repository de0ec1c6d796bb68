/*
 * Checks what becomes of the player's record, and what the player is told, when the data folder is
 * full or read-only or holds damaged data. In the disk tests EarnGold first writes a good record
 * in a run of its own, then the fault is made and played through, and after it is lifted
 * StoredGold reads the record in a fresh run. The damage tests put the bad data in place before
 * loading and compare the notice on screen with the file kept aside.
 */
using Quenbor.Foundation;
using Quenbor.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playerdata;

/// <summary>The player's record through faults of the store: never lost, never replaced, and the player is told.</summary>
public class TopDataStoreFaultTests
{
    static string Notice(TopDataRun run) => run.host.engine.Objects.FindObjectOfType<SaveNotice>()!.shownText;

    /// <summary>
    /// The run is disposed before this returns, so the store is closed when the caller makes the
    /// fault. A new player has 0 gold, so the record ends with exactly this amount.
    /// </summary>
    static void EarnGold(string dataDir, int gold)
    {
        using var run = new TopDataRun(dataDir);
        run.Load();
        run.top.AddItem(EITEM_ID.GOLD, gold, false);
        run.host.Step();
    }

    /// <summary>
    /// The empty notice is part of the check: a start after the fault has gone must not warn any
    /// more.
    /// </summary>
    static int StoredGold(string dataDir)
    {
        using var run = new TopDataRun(dataDir);
        run.Load();
        Assert.Equal("", Notice(run));
        return run.top.CheckItem(EITEM_ID.GOLD);
    }

    [PrivateMountFact]
    public void A_full_disk_at_start_keeps_the_record_plays_it_and_tells_the_player_progress_is_not_kept()
    {
        using var disk = new PrivateMount(4096);
        EarnGold(disk.path, 500);
        disk.Fill();
        for (int start = 0; start < 2; start++) // a second start in the same second finds the same record
        {
            using var run = new TopDataRun(disk.path);
            run.Load();
            Assert.Equal(500, run.top.CheckItem(EITEM_ID.GOLD));
            Assert.Contains("disk is full", Notice(run));
            Assert.Contains("progress will not be kept", Notice(run));
            // These 7 gold exist only in this run. The next start and the final check must find
            // 500, not 507.
            run.top.AddItem(EITEM_ID.GOLD, 7, false);
            for (int frame = 0; frame < 3; frame++) run.host.Step();
        }
        disk.Free();
        Assert.Equal(500, StoredGold(disk.path));
        // A write that failed for lack of space must not make the record count as unreadable.
        Assert.Empty(Directory.GetFiles(disk.path, "*unreadable*"));
    }

    [PrivateMountFact]
    public void A_read_only_data_folder_plays_the_record_without_saving_and_without_a_fault_at_exit()
    {
        using var disk = new PrivateMount(4096);
        EarnGold(disk.path, 300);
        disk.MakeReadOnly();
        using (var run = new TopDataRun(disk.path))
        {
            run.Load();
            Assert.Equal(300, run.top.CheckItem(EITEM_ID.GOLD));
            Assert.Contains("read-only", Notice(run));
            run.top.AddItem(EITEM_ID.GOLD, 7, false);
            // Gives the failed save some frames to cause trouble; the end of the using block then
            // tests the exit as well.
            for (int frame = 0; frame < 3; frame++) run.host.Step();
        }
        disk.MakeWritable();
        Assert.Equal(300, StoredGold(disk.path));
    }

    [Fact]
    public void A_damaged_store_is_named_on_screen_where_it_is_kept()
    {
        using var dir = new TempDir();
        // Written before the run is built, since the constructor already uses the preferences.
        File.WriteAllText(dir.File("preferences.db"), "not a database");
        using var run = new TopDataRun(dir.path);
        run.Load();
        var kept = Assert.Single(Directory.GetFiles(dir.path, "preferences.db.unreadable-*"));
        Assert.Contains(kept, Notice(run));
    }

    [Fact]
    public void An_unreadable_record_is_named_on_screen_where_it_is_kept_for_a_while()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, seed: p => p.SetString(PrefKey.SaveData, """{"\ud800":1}"""));
        run.Load();
        var kept = Assert.Single(Directory.GetFiles(dir.path, "SaveData-unreadable-*.json"));
        Assert.Contains(kept, Notice(run));
        // Goes one second past the time the notice is shown, after which its text must be empty.
        run.host.RunSeconds(SaveNotice.TellSeconds + 1);
        Assert.Equal("", Notice(run));
    }
}

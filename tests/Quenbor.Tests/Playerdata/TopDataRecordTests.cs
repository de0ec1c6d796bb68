/*
 * Tests how the player record is read from its stored text, completed, mended, replaced and saved
 * again. Most tests seed PrefKey.SaveData with a text, call Load, and then compare the live
 * cPlayerData with run.stored, which can differ until the next save. Damage has two outcomes:
 * single bad values are mended and the rest is kept, while a text that can't be used is copied to
 * a file in the data folder and a new record takes its place. Runs that share a TempDir stand for
 * restarts of the game.
 */
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playerdata;

public class TopDataRecordTests
{
    /// <summary>
    /// Compared as one whole string, so member order and number format count as well as values. The
    /// two desktop settings are absent from it: a new record, which has both off, is written
    /// without them.
    /// </summary>
    const string NewPlayerText =
        """{"sNickName":"GUEST","bNoAds":false,"nBestScore":2000,"nSelectSkin":1,"nSelectBall":1,"nRouletteCount":0,"dic_ItemCnt":{"0":0,"1":0,"2":0,"3":0,"4":0,"5":0},"dic_BuyShop":{},"dic_Item":{"20001":0,"10001":3,"10002":3,"10003":3,"10004":3},"dic_Skin":{"1":3},"dic_Slot":{"1":{"1":1000101,"2":1000102,"3":1000103,"4":1000104,"5":1000105,"6":1000106,"7":1000107,"8":1000108,"9":1000109,"10":1000110,"11":1000111,"91":1000191,"10002":10002,"10003":10003}},"nCurSlot":1,"fBGMVolume":1.0,"fSNEFVolume":1.0,"bNotification":true,"bVibration":true,"dic_Shop":{},"list_Daily":[]}""";

    [Fact]
    public void First_start_saves_the_new_record_before_completing_it_and_the_next_save_stores_it_complete()
    {
        using var dir = new TempDir();
        using (var run = new TopDataRun(dir.path))
        {
            Assert.Equal(1, run.Load());
            Assert.True(run.top.bLoad);
            // The stored text still has only the five starting items here, while the live record
            // below is already complete, which shows that the save comes before the completion.
            Assert.Equal(NewPlayerText, run.stored);
            Assert.Empty(Directory.GetFiles(dir.path, "SaveData-unreadable-*")); // nothing was stored, so nothing is kept aside

            var d = run.top.cPlayerData;
            // Completion covers every id from 10000 to 20001, both ends included: 20001 - 10000 +
            // 1 = 10,002 entries.
            Assert.Equal(10_002, d.dic_Item.Count);
            Assert.All(Enumerable.Range(10000, 10_002), id => Assert.True(d.dic_Item.ContainsKey(id)));
            Assert.Equal([0, 3, 3, 3, 3, 0, 0], new[] { 20001, 10001, 10002, 10003, 10004, 10000, 15000 }.Select(id => d.dic_Item[id]));
            Assert.Equal(2000, d.nBestScore);
            Assert.Equal("Guest", d.sNickName); // the guest name in the player's language (English here)

            run.top.Save(false, false);
            run.host.Step();
        }
        using var again = new TopDataRun(dir.path);
        again.Load();
        Assert.Equal(10_002, StoredRecord(again).dic_Item.Count);
    }

    /// <summary>
    /// Parses the stored text instead of taking cPlayerData, which completion would fill up after
    /// any load and so would prove nothing about the save.
    /// </summary>
    static PlayerData StoredRecord(TopDataRun run) => PlayerDataJson.Read(run.stored);

    [Fact]
    public void A_stored_record_loads_with_base_values_for_missing_members_and_never_its_own_display_name()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, seed: p =>
            p.SetString(PrefKey.SaveData, """{"sNickName":"Someone","nBestScore":9000,"dic_Skin":{"2":1},"dic_ItemCnt":{"1":4}}"""));
        run.Load();
        var d = run.top.cPlayerData;
        Assert.Equal(9000, d.nBestScore);
        Assert.Equal("Guest", d.sNickName);
        // A stored dictionary replaces the base one and is not merged with it: the new player's
        // skin 1 is gone.
        Assert.Equal(new Dictionary<int, ESKIN> { [2] = ESKIN.BALL }, d.dic_Skin);
        Assert.Equal(1000101, d.dic_Slot[1][1]);
        Assert.Equal(10_002, d.dic_Item.Count);
        // Items are the exception to base values: without a stored dic_Item the entries start at
        // 0, not at the 3 of each power-up that a new player gets.
        Assert.All(d.dic_Item.Values, n => Assert.Equal(0, n));
        // Only key 5 is filled in; the other keys of a new player's dic_ItemCnt stay absent.
        Assert.Equal(new Dictionary<int, int> { [1] = 4, [5] = 0 }, d.dic_ItemCnt);
    }

    [Fact]
    public void Completion_keeps_existing_entries()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, seed: p =>
            p.SetString(PrefKey.SaveData, """{"dic_Item":{"10005":7,"20001":350,"30000":1},"dic_ItemCnt":{"5":2}}"""));
        run.Load();
        var d = run.top.cPlayerData;
        Assert.Equal((7, 350, 1, 2), (d.dic_Item[10005], d.dic_Item[20001], d.dic_Item[30000], d.dic_ItemCnt[5]));
        // 10005 and 20001 lie within the completed range and add nothing to its 10,002 entries;
        // 30000 lies outside it and makes one more.
        Assert.Equal(10_003, d.dic_Item.Count);
    }

    /// <summary>
    /// An empty object is valid JSON but is still treated as unreadable. In the cut-off text
    /// nothing is rescued, not even the gold that could be made out.
    /// </summary>
    [Theory]
    [InlineData("""{"nBestScore":"lots","dic_Item":{"20001":5000""")]
    [InlineData("""{"\ud800":1}""")]
    [InlineData("")]
    [InlineData("{}")]
    public void An_unreadable_stored_record_is_kept_aside_reported_and_replaced_by_a_new_one(string broken)
    {
        using var dir = new TempDir();
        var errors = new List<string>();
        // LineWritten is shared by the whole process, so lines from tests running in parallel can
        // arrive here too. That is why the list is locked, the text filtered, the kept file's own
        // path looked for below, and the handler removed in the finally block.
        void OnLine(string level, string line) { if (level == "error" && line.Contains("player record")) lock (errors) errors.Add(line); }
        DevConsole.LineWritten += OnLine;
        try
        {
            using var run = new TopDataRun(dir.path, seed: p => p.SetString(PrefKey.SaveData, broken));
            run.Load();
            Assert.Equal(3, run.top.CheckItem(EITEM_ID.KEEP));
            Assert.Equal(NewPlayerText, run.stored);
            var kept = Assert.Single(Directory.GetFiles(dir.path, "SaveData-unreadable-*.json"));
            Assert.Equal(broken, File.ReadAllText(kept));
            Assert.Contains(errors, e => e.Contains(kept));
            Assert.Contains($"PlayerData unreadable : ", UDL.sLog);
        }
        finally { DevConsole.LineWritten -= OnLine; }
    }

    [Fact]
    public void A_record_read_with_values_out_of_range_is_mended_and_keeps_everything_else()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path, seed: p => p.SetString(PrefKey.SaveData,
            """{"nBestScore":-3,"nRouletteCount":-1,"dic_Item":{"20001":-50,"10001":4},"dic_BuyShop":{"105":-2,"106":1},"nCurSlot":7,"fBGMVolume":40.0,"fSNEFVolume":-0.5,"bVibration":false}"""));
        run.Load();
        var d = run.top.cPlayerData;
        // Negative counts rise to 0 one entry at a time, so 10001 keeps its 4 beside the mended
        // 20001.
        Assert.Equal((0, 0, 0, 4), (d.nBestScore, d.nRouletteCount, d.dic_Item[20001], d.dic_Item[10001]));
        Assert.Equal(new Dictionary<int, int> { [105] = 0, [106] = 1 }, d.dic_BuyShop);
        // The text has no dic_Slot, so the base slots apply; they hold only slot 1, and 7 can't be
        // current.
        Assert.Equal(1, d.nCurSlot);
        Assert.Equal((1f, 0f), (d.fBGMVolume, d.fSNEFVolume));
        Assert.False(d.bVibration);
        // Each line gives the member, the value read and the value put in its place, so a volume
        // of 40 is logged with its upper limit 1.
        foreach (var line in new[] { "nBestScore : -3 : 0", "dic_Item[20001] : -50 : 0", "dic_BuyShop[105] : -2 : 0", "nCurSlot : 7 : 1", "fBGMVolume : 40 : 1", "fSNEFVolume : -0.5 : 0" })
            Assert.Contains($"PlayerData mended : {line} : ", UDL.sLog);
        Assert.Empty(Directory.GetFiles(dir.path, "SaveData-unreadable-*.json"));
    }

    [Fact]
    public void A_record_with_values_of_the_wrong_kind_keeps_everything_else_is_saved_mended_and_tells_what_was_mended()
    {
        using var dir = new TempDir();
        const string damaged = """{"nBestScore":"lots","bNoAds":1,"dic_Item":{"20001":5000,"10001":true},"fBGMVolume":3.5e38,"sNickName":"\ud83d","zz":{"deep":[1]}}""";
        using var run = new TopDataRun(dir.path, seed: p => p.SetString(PrefKey.SaveData, damaged));
        run.Load();
        var d = run.top.cPlayerData;
        // The fallback depends on the member: an unreadable best score takes the new player's
        // 2000, the number 1 is accepted as true for bNoAds, and a bad item count becomes 0, not
        // the starting 3. 3.5e38 is beyond the float range, and the volume ends at 1.
        Assert.Equal((2000, true, 5000, 0, 1f), (d.nBestScore, d.bNoAds, d.dic_Item[20001], d.dic_Item[10001], d.fBGMVolume));
        var kept = Assert.Single(Directory.GetFiles(dir.path, "SaveData-mended-*.json"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Empty(Directory.GetFiles(dir.path, "SaveData-unreadable-*.json"));
        var told = run.host.engine.Objects.FindObjectOfType<SaveNotice>()!.shownText;
        foreach (var name in new[] { "best score", "ad removal", "items", "music volume", "name", kept }) Assert.Contains(name, told);
        // The 5000 under 20001 was read intact, so the player must not be told that gold was
        // touched.
        Assert.DoesNotContain("gold", told);
        // Saved mended at once: the next start reads it without a word.
        var again = new List<string>();
        // The second argument collects what had to be mended; an empty list means the saved text
        // is clean in every member.
        Assert.Equal(5000, PlayerDataJson.Read(run.stored, again).dic_Item[20001]);
        Assert.Empty(again);
    }

    [Fact]
    public void A_record_without_its_current_slot_gets_the_first_slot_it_has_or_the_new_players_slot()
    {
        using var dir = new TempDir();
        using (var run = new TopDataRun(dir.path, seed: p => p.SetString(PrefKey.SaveData, """{"dic_Slot":{"3":{"91":1000391}},"nCurSlot":1}""")))
        {
            run.Load();
            // Slot 1 is named as current but only 3 exists, so 3 is chosen. Below there is no slot
            // at all, and the new player's slot 1 is put in with its contents.
            Assert.Equal(3, run.top.cPlayerData.nCurSlot);
        }
        using var empty = new TempDir();
        using var again = new TopDataRun(empty.path, seed: p => p.SetString(PrefKey.SaveData, """{"dic_Slot":{},"nCurSlot":2}"""));
        again.Load();
        Assert.Equal(1, again.top.cPlayerData.nCurSlot);
        Assert.Equal(1000101, again.top.cPlayerData.dic_Slot[1][1]);
    }

    [Fact]
    public void Two_unreadable_records_in_the_same_second_are_both_kept()
    {
        using var dir = new TempDir();
        // Both runs use this fixed time, so a file name built from the time to the second would be
        // the same twice and the later copy could overwrite the earlier.
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        string[] broken = ["""{"nBestScore":"first""", """{"nBestScore":"second"""];
        foreach (var text in broken)
        {
            using var run = new TopDataRun(dir.path, now: now, seed: p => p.SetString(PrefKey.SaveData, text));
            run.Load();
        }
        // Both sides are sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir.path, "SaveData-unreadable-*.json").Select(File.ReadAllText).Order();
        Assert.Equal(broken.Order(), kept);
    }

    [Fact]
    public void DataReset_changes_the_stored_text_only_with_the_next_save()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path);
        run.Load();
        run.top.AddItem(EITEM_ID.GOLD, 500, false);
        string before = run.stored;
        run.top.DataReset();
        // CheckItem adds an entry for an id it doesn't find. Gold is already a key of the new
        // record, so this call leaves the text compared below unchanged.
        Assert.Equal(0, run.top.CheckItem(EITEM_ID.GOLD));
        Assert.Equal(before, run.stored);
        run.top.Save(false, false);
        // The reset record is saved without completion. No frame runs between reset and save, so
        // no daily check can put a date into list_Daily, which must still be empty here.
        Assert.Equal(NewPlayerText, run.stored);
    }

    [Fact]
    public void Start_sets_the_frame_rate_and_keeps_the_screen_awake()
    {
        using var dir = new TempDir();
        using var run = new TopDataRun(dir.path);
        // No Load is needed, since the constructor runs one frame. TestApplication starts with a
        // rate of 0 and a screen that may sleep, so both values must have been set by the service.
        Assert.Equal(60, run.app.targetFrameRate);
        Assert.False(run.app.screenMaySleep);
    }

    [Fact]
    public void The_desktop_settings_come_back_after_a_restart_and_a_record_written_before_them_loads_with_both_off()
    {
        using var dir = new TempDir();
        // NewPlayerText serves as the older record here, because it lacks both settings.
        using (var run = new TopDataRun(dir.path, seed: p => p.SetString(PrefKey.SaveData, NewPlayerText)))
        {
            run.Load();
            var d = run.top.cPlayerData;
            Assert.Equal((false, false), (d.bReducedMotion, d.bBallMarks));
            d.bReducedMotion = d.bBallMarks = true;
            run.top.Save(false, false);
            run.host.Step();
            // Added after the last member, so a reader that knows only the older members still reads every one of them.
            Assert.Matches(""","list_Daily":\[[0-9,]*\],"bReducedMotion":true,"bBallMarks":true}$""", run.stored);
        }
        using var again = new TopDataRun(dir.path);
        again.Load();
        Assert.Equal((true, true), (again.top.cPlayerData.bReducedMotion, again.top.cPlayerData.bBallMarks));
    }
}

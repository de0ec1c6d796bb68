/*
 * Follows table start-up from the mapping of single rows to whole headless runs. DataInitTests
 * fills a TableManager by hand and calls DataInit, PhysicsRowTests checks Copy and Paste, and
 * StartupTests loads the first scene on an AssetCopy and steps frames until the play scene opens
 * or start-up stops. A stopped start-up has to agree in several places: cStartupFailure, the quit
 * request, the error screen and, for broken files, an error line on the console. A test that
 * damages a table must do so before the host loads the first scene, because the tables are read
 * from then on.
 */
using Quenbor.Engine.UI;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Playerdata;
using Quenbor.Scenes;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Foundation;

public class DataInitTests
{
    static Table_BallData Ball(int index, int skin, int category) => new() { nIndex = index, nSkinNumber = skin, nBallCategory = category };

    [Fact]
    public void Ball_rows_are_mapped_by_skin_then_category_and_by_index_sharing_the_rows()
    {
        var tm = new TableManager();
        tm.cTableBallList.AddRange([Ball(1000101, 1, 1), Ball(1000191, 1, 91), Ball(10002, 0, 10002), Ball(1000201, 2, 1)]);
        tm.DataInit();
        // Keys come in the order in which the skins first appear, so 1, 0, 2 and not sorted. The
        // two rows of skin 1 share one inner map, keyed by category.
        Assert.Equal([1, 0, 2], tm.cBallDic.Keys);
        Assert.Same(tm.cTableBallList[1], tm.cBallDic[1][91]);
        Assert.Same(tm.cTableBallList[1], tm.cBallAllDic[1000191]);
        Assert.Same(tm.cTableBallList[2], tm.cBallDic[0][10002]);

        // Rebuilding from shorter lists leaves nothing of the old maps behind.
        tm.cTableBallList.RemoveAt(3);
        // The removed row was the only one of skin 2, so a map that was not emptied first would
        // still hold key 2.
        tm.DataInit();
        Assert.False(tm.cBallDic.ContainsKey(2));
        Assert.Equal(3, tm.cBallAllDic.Count);
    }

    /// <summary>
    /// Each case gives a label, two clashing rows, and the table and column the error must carry.
    /// The two ball cases separate the keys: 5 and 5 with categories 1 and 2 clash by index alone,
    /// while 5 and 6 with skin 1 and category 1 clash only by that pair, which is reported under
    /// ball_category.
    /// </summary>
    public static TheoryData<string, Action<TableManager>, string, string> Duplicates => new()
    {
        { "physics index", tm => tm.cTablePhysicsList.AddRange([new() { nIndex = 1 }, new() { nIndex = 1 }]), TableManager.PHYSICS_TABLE, "index" },
        { "ball index", tm => tm.cTableBallList.AddRange([Ball(5, 1, 1), Ball(5, 1, 2)]), TableManager.BALL_TABLE, "index" },
        { "ball skin and category", tm => tm.cTableBallList.AddRange([Ball(5, 1, 1), Ball(6, 1, 1)]), TableManager.BALL_TABLE, "ball_category" },
        { "shop index", tm => tm.cTableShopList.AddRange([new() { nIndex = 101 }, new() { nIndex = 101 }]), TableManager.SHOP_TABLE, "index" },
        { "inventory index", tm => tm.cTableInventoryList.AddRange([new() { nIndex = 1099 }, new() { nIndex = 1099 }]), TableManager.INVENTORY_TABLE, "index" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_repeated_key_is_a_table_error_not_an_overwrite(string what, Action<TableManager> fill, string table, string column)
    {
        var tm = new TableManager();
        fill(tm);
        var e = Assert.Throws<TableException>(tm.DataInit);
        Assert.True(table == e.cFailure.sTable, $"{what}: {e.cFailure.sMessage}");
        Assert.Equal(column, e.cFailure.sColumn);
        Assert.StartsWith("row of index", e.cFailure.sRow);
    }
}

public class PhysicsRowTests
{
    [Fact]
    public void Copy_and_paste_carry_every_field()
    {
        var a = new Table_PhysicsData();
        var b = new Table_PhysicsData();
        // Give every field of b a value unlike a's, through reflection so a field added later is covered too.
        int k = 2;
        // The defaults in a are the baseline for this loop, so Paste must wait until b is filled.
        // k grows by one per field, so two fields of the same kind and default still end up
        // different, and a copy that swaps them is caught.
        foreach (var f in typeof(Table_PhysicsData).GetFields())
        {
            // Numbers are moved away from the default, a bool is flipped and an enum gets 2, which
            // tells a and b apart only while the default is not 2. A field of another type throws,
            // so this switch has to be extended along with the class.
            object v = f.FieldType switch
            {
                var t when t == typeof(int) => (int)f.GetValue(a)! + k,
                var t when t == typeof(float) => (float)f.GetValue(a)! + k,
                var t when t == typeof(bool) => !(bool)f.GetValue(a)!,
                var t when t == typeof(System.Numerics.Vector2) => new System.Numerics.Vector2(k, -k),
                var t when t.IsEnum => Enum.ToObject(t, 2),
                _ => throw new InvalidOperationException($"field {f.Name} of a kind this test does not know"),
            };
            f.SetValue(b, v);
            k++;
        }
        var copy = b.Copy();
        Assert.NotSame(b, copy);
        a.Paste(b);
        foreach (var f in typeof(Table_PhysicsData).GetFields())
        {
            Assert.Equal(f.GetValue(b), f.GetValue(copy));
            Assert.Equal(f.GetValue(b), f.GetValue(a));
        }
    }
}

public class StartupTests
{
    [Fact]
    public void Normal_build_reads_the_files_and_asks_for_the_play_scene_on_the_first_frame()
    {
        // Disposal runs in reverse order of declaration: the host goes first, and only then are
        // the folders it works in deleted.
        using var assets = new AssetCopy();
        using var host = assets.Host();
        host.engine.LoadSceneNow(GameScenes.First);
        var tm = AssetCopy.Manager(host);
        Assert.False(tm.bOnLoad);

        // One step is enough with local files: reading them and switching to the play scene happen
        // in the same frame, unlike with the downloads below.
        host.Step();
        Assert.True(tm.bOnLoad);
        Assert.Equal(GameScenes.Game, host.engine.scenes.activeScene);
        Assert.Null(tm.cStartupFailure);

        // Both services survived the switch and the player state holds its own copy of the selected row.
        Assert.Same(tm, TableManager.Instance);
        Assert.False(TopData.Instance.gameObject.isGone);
        var row = tm.cPhysicsDic[tm.nSelectTableIndex];
        Assert.NotSame(row, TopData.Instance.cPhysics);
        // The change must stay in the player's copy. Paste can bring the old value back only
        // because the table row kept it.
        TopData.Instance.cPhysics.fGravityScale = 99f;
        Assert.NotEqual(99f, row.fGravityScale);
        TopData.Instance.cPhysics.Paste(tm.cPhysicsDic[tm.nSelectTableIndex]);
        Assert.Equal(row.fGravityScale, TopData.Instance.cPhysics.fGravityScale);
    }

    [Fact]
    public void Test_build_downloads_the_five_sheets_in_turn_and_waits_a_frame_before_the_play_scene()
    {
        using var assets = new AssetCopy();
        var sheets = new Dictionary<string, (int, string)>();
        // The order matters: these tables become sheets g0 to g4, and the requests expected at the
        // end list them in the same order, select first and inventory last.
        string[] tables = [TableManager.SELECT_TABLE, TableManager.PHYSICS_TABLE, TableManager.BALL_TABLE, TableManager.SHOP_TABLE, TableManager.INVENTORY_TABLE];
        for (int i = 0; i < tables.Length; i++) sheets[$"g{i}"] = (200, File.ReadAllText(assets.TablePath(tables[i])));
        // The downloaded select sheet chooses another row than the shipped file, so the test sees which one was read.
        sheets["g0"] = (200, "d\nselect_index\n2\n");
        using var server = new LoopbackSheetServer(sheets);
        var settings = new List<string> { "Tables:Test=true", $"Tables:SheetUrl={server.sheetUrl}" };
        for (int i = 0; i < tables.Length; i++) settings.Add($"Tables:Gid:{tables[i]}=g{i}");

        // The host options are the same as in the normal case, so the Tables settings alone switch
        // from files to downloads.
        using var host = assets.Host(settings.ToArray());
        host.engine.LoadSceneNow(GameScenes.First);
        var tm = AssetCopy.Manager(host);
        Assert.True(TopData.Instance.bTest);

        // Inventory is the last sheet, so a filled cInventoryDic marks the step after which all
        // the tables are in. If start-up stops instead, its failure message becomes the assertion
        // text.
        Assert.True(AssetCopy.StepUntil(host, () => tm.cInventoryDic.Count > 0), tm.cStartupFailure?.sMessage);
        Assert.False(tm.bOnLoad);
        Assert.Equal(GameScenes.First, host.engine.scenes.activeScene);
        host.Step();
        Assert.True(tm.bOnLoad);
        Assert.Equal(GameScenes.Game, host.engine.scenes.activeScene);

        // The 2 is the third line of the replaced select sheet; the line above it holds the column
        // name and the first line is a title.
        Assert.Equal(2, tm.nSelectTableIndex);
        Assert.Equal(2, TopData.Instance.cPhysics.nIndex);
        Assert.Equal(["?gid=g0&single=true&output=csv", "?gid=g1&single=true&output=csv", "?gid=g2&single=true&output=csv",
                      "?gid=g3&single=true&output=csv", "?gid=g4&single=true&output=csv"], server.requests);
        Assert.Equal(1, server.maxInFlight);
    }

    /// <summary>
    /// Both cases serve the same text as the ball sheet. With 404 the status is reported; with 200
    /// the text is parsed, its second line is taken as the column names, and index is not among
    /// them.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP 404")]
    [InlineData(200, "column \"index\"")]
    public void A_failed_or_broken_download_stops_start_up_naming_the_sheet(int status, string expected)
    {
        using var assets = new AssetCopy();
        // The shop and inventory ids used below, x and y, have no sheet here: start-up must stop
        // at the third request, before it asks for them.
        var sheets = new Dictionary<string, (int, string)>
        {
            ["s"] = (200, "d\nselect_index\n0\n"),
            ["p"] = (200, File.ReadAllText(assets.TablePath(TableManager.PHYSICS_TABLE))),
            ["b"] = (status, "<html>sign in first</html>\n<p>nothing here</p>\nstill not a table\n"),
        };
        using var server = new LoopbackSheetServer(sheets);
        using var host = assets.Host("Tables:Test=true", $"Tables:SheetUrl={server.sheetUrl}",
            $"Tables:Gid:{TableManager.SELECT_TABLE}=s", $"Tables:Gid:{TableManager.PHYSICS_TABLE}=p", $"Tables:Gid:{TableManager.BALL_TABLE}=b",
            $"Tables:Gid:{TableManager.SHOP_TABLE}=x", $"Tables:Gid:{TableManager.INVENTORY_TABLE}=y");
        host.engine.LoadSceneNow(GameScenes.First);
        var tm = AssetCopy.Manager(host);

        Assert.True(AssetCopy.StepUntil(host, () => tm.cStartupFailure is not null));
        Assert.Equal(TableManager.BALL_TABLE, tm.cStartupFailure!.sTable);
        Assert.Contains(expected, tm.cStartupFailure.sMessage);
        Assert.True(host.context.quitRequested);
        Assert.Equal(3, server.requests.Count);
        Assert.False(tm.bOnLoad);
        Assert.Empty(host.engine.exceptions);
        // The screen points at the sheets, not at the shipped files.
        var shown = UISystem.ActiveTexts(host.engine).Select(t => t.text).ToList();
        Assert.Contains(StartupErrorScreen.sSheetsHint, shown);
        Assert.DoesNotContain(StartupErrorScreen.sFilesHint, shown);
    }

    /// <summary>
    /// Each case gives a label, the damage, and the table and column that must be named. The column
    /// is empty when the whole table is concerned, as with a missing file or a shop without rows.
    /// In the select case the file is well formed, but no physics row has index 7, so select_index
    /// is named and not the physics table.
    /// </summary>
    public static TheoryData<string, Action<AssetCopy>, string, string> BrokenFiles => new()
    {
        { "missing column", a => Edit(a, TableManager.BALL_TABLE, t => t.Replace(",shape_size,", ",shape,")), TableManager.BALL_TABLE, "shape_size" },
        { "wrong kind", a => Edit(a, TableManager.PHYSICS_TABLE, t => t.Replace(",-9.81,", ",down,")), TableManager.PHYSICS_TABLE, "gravity" },
        { "bad list", a => Edit(a, TableManager.SHOP_TABLE, t => t.Replace("1000_3_3_3_3", "1000_3")), TableManager.SHOP_TABLE, "item_value" },
        { "bad velocity", a => Edit(a, TableManager.PHYSICS_TABLE, t => t.Replace(",0_0,", ",0,")), TableManager.PHYSICS_TABLE, "velocity" },
        { "duplicate key", a => Edit(a, TableManager.INVENTORY_TABLE, t => t.Replace("2099,", "1099,")), TableManager.INVENTORY_TABLE, "index" },
        { "no such physics row", a => a.Write($"Table/{TableManager.SELECT_TABLE}.csv", "d\nselect_index\n7\n"), TableManager.SELECT_TABLE, "select_index" },
        { "missing file", a => File.Delete(a.TablePath(TableManager.SHOP_TABLE)), TableManager.SHOP_TABLE, "" },
        { "skin without a level", a => DropRow(a, "1000305,"), TableManager.BALL_TABLE, "ball_category" },
        { "skin without its background", a => DropRow(a, "1000291,"), TableManager.BALL_TABLE, "ball_category" },
        { "no delete-all ball", a => DropRow(a, "10003,"), TableManager.BALL_TABLE, "ball_category" },
        { "header-only shop", a => Edit(a, TableManager.SHOP_TABLE, t => string.Join('\n', t.Split('\n')[..2]) + "\n"), TableManager.SHOP_TABLE, "" },
    };

    /// <summary>Removes the ball row that starts with the given index cell.</summary>
    static void DropRow(AssetCopy a, string start) =>
        Edit(a, TableManager.BALL_TABLE, t => string.Join('\n', t.Split('\n').Where(l => !l.StartsWith(start, StringComparison.Ordinal))));

    static void Edit(AssetCopy a, string table, Func<string, string> change)
    {
        var path = a.TablePath(table);
        var before = File.ReadAllText(path);
        var after = change(before);
        // A replacement that finds nothing would leave the table intact and the test without its
        // damage, so an unchanged text fails here.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_table_stops_start_up_with_a_console_line_and_no_exception(string what, Action<AssetCopy> breakIt, string table, string column)
    {
        using var assets = new AssetCopy();
        breakIt(assets);
        var lines = new List<string>();
        // LineWritten is a static event, so lines from hosts of other tests can arrive too, and on
        // other threads; hence the filter and the lock.
        void Capture(string level, string line) { if (level == "error" && line.Contains(table)) lock (lines) lines.Add(line); }
        // Subscribing before the host exists catches the start-up lines. The finally block
        // unsubscribes even after a failed assertion; otherwise the static event would keep
        // holding this list.
        DevConsole.LineWritten += Capture;
        try
        {
            using var host = assets.Host();
            host.engine.LoadSceneNow(GameScenes.First);
            host.Run(5);
            var tm = AssetCopy.Manager(host);
            var failure = tm.cStartupFailure;
            Assert.True(failure is not null, $"{what}: start-up went on");
            Assert.Equal(table, failure.sTable);
            Assert.Equal(column, failure.sColumn);
            Assert.Equal(GameScenes.First, host.engine.scenes.activeScene);
            Assert.False(tm.bOnLoad);
            Assert.True(host.context.quitRequested);
            Assert.Empty(host.engine.exceptions);
            Assert.Contains(lines, l => l.Contains(failure.sMessage));
            // The error screen names the table, the row and the column.
            var shown = UISystem.ActiveTexts(host.engine).Select(t => t.text).ToList();
            Assert.Contains($"Table: {table}", shown);
            // sRow is empty when no single row is concerned, and then any row line will do.
            Assert.Contains(shown, t => t.StartsWith("Row: ", StringComparison.Ordinal) && (failure.sRow.Length == 0 || t.Contains(failure.sRow)));
            Assert.Contains($"Column: {(column.Length > 0 ? column : "(none)")}", shown);
            Assert.Contains(StartupErrorScreen.sFilesHint, shown);
        }
        finally { DevConsole.LineWritten -= Capture; }
    }

    [Fact]
    public void A_headless_run_that_stops_on_a_broken_table_still_writes_its_screenshot_of_the_error_screen()
    {
        using var assets = new AssetCopy();
        Edit(assets, TableManager.PHYSICS_TABLE, t => t.Replace(",-9.81,", ",down,"));
        var shot = Path.Combine(assets.data, "shot.png");
        using var host = assets.Host(new HostOptions { screenshot = shot });
        host.engine.LoadSceneNow(GameScenes.First);
        host.Run(600);
        Assert.True(host.context.quitRequested);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = Quenbor.Engine.Resources.ResourceLoader.DecodeTexture(shot);
        // The error screen's backdrop fills the view.
        int o = (image.height / 10 * image.width + image.width / 2) * 4;
        Assert.Equal(((byte)0x2B, (byte)0x25, (byte)0x40), (image.pixels[o], image.pixels[o + 1], image.pixels[o + 2]));
    }

    /// <summary>
    /// Refusal covers plain http to another machine and also a scheme other than http to this one.
    /// The three loopback forms, IPv4, IPv6 and by name, must get past the address check.
    /// </summary>
    [Theory]
    [InlineData("http://sheets.example.com/export", true)]
    [InlineData("ftp://127.0.0.1/export", true)]
    [InlineData("http://127.0.0.1:9/export", false)]
    [InlineData("http://[::1]:9/export", false)]
    [InlineData("http://localhost:9/export", false)]
    public async Task Sheets_come_over_https_or_plain_http_to_this_machine_only(string address, bool refused)
    {
        var settings = Quenbor.Platform.Desktop.Services.GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["Tables:SheetUrl"] = address, ["Tables:Gid:" + TableManager.SELECT_TABLE] = "0", ["Tables:TimeoutSeconds"] = "1",
        });
        var result = await new TableDownloads(settings).Get(TableManager.SELECT_TABLE).WaitAsync(TimeSpan.FromSeconds(10));
        var reason = result.cFailure?.sReason ?? "";
        // Only the wording of the reason is judged. A loopback request may still fail to connect,
        // but its reason must contain neither phrase, and a result without a failure counts as an
        // empty reason.
        Assert.Equal(refused, reason.Contains("https", StringComparison.Ordinal) || reason.Contains("no download address", StringComparison.Ordinal));
    }
}

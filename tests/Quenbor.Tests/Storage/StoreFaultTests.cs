/*
 * Puts SqlitePreferences through full, read-only, locked, damaged and misplaced stores and checks
 * what it reports and what its file holds afterwards. Where stored values must survive, Seed
 * writes known ones and closes the store, the test brings on the fault, opens the store and plays
 * on it, and AssertIntact or a second instance reads the file back. The damage test instead builds
 * broken files by hand and compares bytes. Console lines reach _errors through a process-wide
 * event between construction and Dispose, and ErrorsAbout picks those of one path.
 */
using Microsoft.Data.Sqlite;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Storage;

/// <summary>Faults a desktop meets: only a damaged store is moved aside; a fault of the moment leaves it untouched.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// At 150,009 characters the value spans dozens of 4096-byte pages, so rewriting it needs real
    /// room on the disk.
    /// </summary>
    static readonly string Record = "gold:500;" + new string('r', 150_000);
    /// <summary>
    /// The list is its own lock: the console event may be raised from the threads of other tests.
    /// </summary>
    readonly List<string> _errors = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the subscription lasts for one test; without
    /// the removal in Dispose the static event would keep the instance alive and go on filling its
    /// list.
    /// </summary>
    public StoreFaultTests() => DevConsole.LineWritten += OnLine;

    public void Dispose() => DevConsole.LineWritten -= OnLine;

    void OnLine(string level, string line)
    {
        // The pattern "error" or "warn" binds tighter than &&, so lines of both levels must
        // mention the preferences to be kept.
        if (level is "error" or "warn" && line.Contains("preferences", StringComparison.OrdinalIgnoreCase)) lock (_errors) _errors.Add(line);
    }

    /// <summary>The lines about one store: tests running beside this one write lines about stores of their own.</summary>
    List<string> ErrorsAbout(string path)
    {
        // ToList copies the matches while the lock is held, so a caller never enumerates a list
        // that is still growing.
        lock (_errors) return _errors.Where(e => e.Contains(path)).ToList();
    }

    static void Seed(string file)
    {
        // There is no Save here: the tests count on the values being in the file once the store is
        // disposed, which happens as this method returns and before the caller brings on a fault.
        using var p = new SqlitePreferences(file);
        p.SetString("record", Record);
        p.SetInt("gold", 500);
    }

    /// <summary>
    /// Opens the store anew, so it sees only what reached the file; the test's own instance must be
    /// disposed first, and the fault lifted.
    /// </summary>
    static void AssertIntact(string file)
    {
        using var p = new SqlitePreferences(file);
        Assert.Null(p.movedAsidePath);
        Assert.Equal(Record, p.GetString("record"));
        Assert.Equal(500, p.GetInt("gold"));
        // movedAsidePath is asked of this new instance only, so the folder is searched too, for a
        // file an earlier start may have set aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*unreadable*"));
    }

    /// <summary>The game's side of a fault: values changed, saved on several frames, and the store closed at exit.</summary>
    static void PlayAndExit(SqlitePreferences p)
    {
        // The values differ from the seeded ones on purpose: had any save gone through,
        // AssertIntact would find a text such as "frame 4" and a number such as 4 instead of
        // Record and 500.
        for (int frame = 0; frame < 5; frame++)
        {
            p.SetString("record", $"frame {frame}");
            p.SetInt("gold", frame);
            p.Save();
        }
        // Disposes the caller's store, which is why callers hold it without a using; some still
        // read isSaving and saveProblem afterwards.
        p.Dispose();
    }

    [PrivateMountFact]
    public void A_full_disk_leaves_the_store_untouched_says_so_once_and_saves_nothing()
    {
        using var disk = new PrivateMount(2048);
        var file = disk.File("preferences.db");
        Seed(file);
        disk.Fill();

        // Two starts in the same second on the full disk.
        for (int start = 0; start < 2; start++)
        {
            var p = new SqlitePreferences(file);
            Assert.Null(p.movedAsidePath);
            Assert.Equal(Record, p.GetString("record"));
            PlayAndExit(p);
            Assert.False(p.isSaving);
            Assert.Contains("full", p.saveProblem);
        }
        Assert.Equal(2, ErrorsAbout(disk.path).Count); // one line per run, not one per frame
        disk.Free();
        AssertIntact(file);
    }

    [PrivateMountFact]
    public void A_disk_that_fills_during_play_keeps_the_last_saved_values_and_saving_resumes_when_room_comes_back()
    {
        using var disk = new PrivateMount(2048);
        var file = disk.File("preferences.db");
        Seed(file);
        using (var p = new SqlitePreferences(file))
        {
            Assert.True(p.isSaving);
            disk.Fill();
            for (int frame = 0; frame < 5; frame++)
            {
                // The frame number makes each value new, so the "4:" found at the end proves that
                // the newest value was written once there was room, not the first one that failed.
                p.SetString("record", $"{frame}:" + Record);
                p.Save();
            }
            Assert.False(p.isSaving);
            Assert.Contains("full", p.saveProblem);
            Assert.Single(ErrorsAbout(disk.path));

            disk.Free();
            Thread.Sleep(1100); // a failed commit is retried after a second
            p.Save();
            Assert.True(p.isSaving);
        }
        using var q = new SqlitePreferences(file);
        Assert.Equal("4:" + Record, q.GetString("record"));
    }

    [PrivateMountFact]
    public void On_a_tiny_disk_filled_by_another_file_saving_resumes_as_soon_as_there_is_room_and_in_the_next_run()
    {
        using var disk = new PrivateMount(1024);
        var file = disk.File("preferences.db");
        Seed(file);
        // Another program's file takes most of the disk; the journal of the store's saves takes the rest.
        using (var other = File.Create(disk.File("other")))
        {
            var block = new byte[4096];
            // The free space is read once, before the loop, and whole blocks are written until at
            // most 400,000 bytes remain. With 900,000 free, left starts at 500,000, 123 blocks
            // (503,808 bytes) are written and 396,192 bytes stay free.
            for (long left = new DriveInfo(disk.path).AvailableFreeSpace - 400_000; left > 0; left -= block.Length) other.Write(block);
        }
        int saved = 0;
        using (var p = new SqlitePreferences(file))
        {
            // Frames 0 to 2 run whatever happens; after them the loop ends at the first frame that
            // leaves the store not saving, or after 40.
            for (int frame = 0; frame < 40 && (frame < 3 || p.isSaving); frame++)
            {
                p.SetString("record", $"{frame}:" + Record);
                p.Save();
                if (p.isSaving) saved = frame;
            }
            Assert.False(p.isSaving);
            // Room for a save or two comes back, far less than the journal took.
            using (var other = new FileStream(disk.File("other"), FileMode.Open)) other.SetLength(other.Length - 200_000);
            // No Save and no pause follow, so the test relies on closing the store to write this
            // value, without waiting out the retry delay.
            p.SetString("record", "after:" + Record);
        }
        // The last save of the run went through, with the room given back, and left no journal taking the disk.
        using (var q = new SqlitePreferences(file))
        {
            Assert.Equal("after:" + Record, q.GetString("record"));
            Assert.True(q.isSaving);
            q.SetString("record", "next run:" + Record);
            q.Save();
            Assert.True(q.isSaving, string.Join(", ", Directory.GetFiles(disk.path).Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length}")) + $" free {new DriveInfo(disk.path).AvailableFreeSpace} {q.saveProblem}");
        }
        // saved stays 0 both when no frame was saved and when only frame 0 was, so this asks for a
        // success after the first frame.
        Assert.True(saved > 0);
    }

    [PrivateMountFact]
    public void A_read_only_store_is_read_and_played_without_saving_nor_a_fault_at_exit()
    {
        using var disk = new PrivateMount(2048);
        var file = disk.File("preferences.db");
        Seed(file);
        disk.MakeReadOnly();

        var p = new SqlitePreferences(file);
        Assert.Null(p.movedAsidePath);
        Assert.Equal(Record, p.GetString("record"));
        Assert.False(p.isSaving);
        Assert.Contains("read-only", p.saveProblem);
        PlayAndExit(p);
        // Counted before AssertIntact opens the store again, so the single line covers one start,
        // five saves and the exit.
        Assert.Single(ErrorsAbout(disk.path));

        disk.MakeWritable();
        AssertIntact(file);
    }

    [Fact]
    public void A_store_locked_by_another_program_is_waited_for_then_read()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        Seed(file);
        using var locker = ChildProcess.StartDll("Quenbor.TestChild.dll", "prefs-lock", file, "1500");
        // Blocks until the child reports that it holds the lock, so the store cannot be opened too
        // early; a child that ends without a word gives null and fails the test.
        Assert.Equal("locked", locker.StandardOutput.ReadLine());

        using (var p = new SqlitePreferences(file, lockWait: TimeSpan.FromSeconds(20)))
        {
            Assert.True(p.isSaving);
            Assert.Null(p.saveProblem);
            Assert.Equal(Record, p.GetString("record"));
        }
        Assert.Contains(ErrorsAbout(dir.path), e => e.Contains("locked"));
        locker.WaitForExit();
        AssertIntact(file);
    }

    [Fact]
    public void A_store_locked_for_longer_than_the_wait_is_left_alone_and_nothing_is_saved()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        Seed(file);
        using (var locker = ChildProcess.StartDll("Quenbor.TestChild.dll", "prefs-lock", file, "60000"))
        {
            Assert.Equal("locked", locker.StandardOutput.ReadLine());
            var p = new SqlitePreferences(file, lockWait: TimeSpan.FromSeconds(1));
            Assert.False(p.isSaving);
            Assert.Contains("another program", p.saveProblem);
            PlayAndExit(p);
            locker.Kill();
            // Kill only asks for the end; the lock is sure to be gone once the process has exited,
            // and AssertIntact needs it gone.
            locker.WaitForExit();
        }
        AssertIntact(file);
    }

    /// <summary>Damaged stores of three kinds, each found twice in the same second.</summary>
    [Fact]
    public void Every_damaged_store_is_kept_aside_byte_for_byte_under_a_name_of_its_own()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        var kept = new HashSet<string>();
        // All six rounds use the same path, and each round's store is disposed before the next
        // damage replaces the file.
        foreach (var damage in new Func<string, byte[]>[] { NotADatabase, RowsDamagedInRollbackMode, WrongColumns, NotADatabase, RowsDamagedInRollbackMode, WrongColumns })
        {
            var found = damage(file);
            using var p = new SqlitePreferences(file);
            Assert.NotNull(p.movedAsidePath);
            Assert.True(kept.Add(p.movedAsidePath!), $"{p.movedAsidePath} was used twice");
            Assert.Equal(found, File.ReadAllBytes(p.movedAsidePath!));
            Assert.True(p.isSaving);
            // Two of the three kinds of damage contain a k0, so its absence shows that the new
            // store starts empty rather than with salvaged rows.
            Assert.False(p.HasKey("k0"));
        }
        // Checked again after the last round, since a later move could have replaced or removed an
        // earlier copy.
        foreach (var path in kept) Assert.True(File.Exists(path), path);
    }

    static byte[] NotADatabase(string file)
    {
        File.WriteAllText(file, "this is not a database, but the player's data must not be thrown away");
        return File.ReadAllBytes(file);
    }

    static SqliteConnection RollbackModeStore(string file, string create)
    {
        // A log left by the previous round must not be applied to the new database; File.Delete
        // does nothing for a file that is missing.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(file + suffix);
        // Without pooling, disposing the connection really closes the file, so callers can read or
        // overwrite it straight after their using block.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        // With a rollback journal, committed data lies in the main file, so the bytes of that one
        // file are the whole store. The create text may hold several statements.
        cmd.CommandText = $"PRAGMA journal_mode=DELETE; {create};";
        cmd.ExecuteNonQuery();
        return db;
    }

    /// <summary>A store in rollback-journal mode whose key index reads but one page of values does not.</summary>
    static byte[] RowsDamagedInRollbackMode(string file)
    {
        using (var db = RollbackModeStore(file, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)"))
        {
            using var cmd = db.CreateCommand();
            for (int i = 0; i < 40; i++)
            {
                // Each value is a little over 3,000 bytes, so a 4096-byte page has room for one
                // row only and spoiling a page costs a single value.
                cmd.CommandText = $"INSERT INTO prefs(key, text_value) VALUES('k{i}', 'row{i}:' || printf('%.3000c', 'y'))";
                cmd.ExecuteNonQuery();
            }
        }
        var bytes = File.ReadAllBytes(file);
        // ASCII decoding turns each byte into exactly one character, so the index in the text is
        // also the offset in the file.
        int at = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("row20:", StringComparison.Ordinal);
        // Integer division rounds down to the start of the page: an offset of 90,500 gives page
        // 22, and bytes 90,112 to 94,207 are overwritten.
        Array.Fill(bytes, (byte)0x5A, at / 4096 * 4096, 4096);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    static byte[] WrongColumns(string file)
    {
        // The block is empty because the helper has already run both statements; it only closes
        // the connection before the file is read. The result is a sound database whose prefs table
        // lacks the expected columns.
        using (var db = RollbackModeStore(file, "CREATE TABLE prefs (name TEXT, value BLOB); INSERT INTO prefs VALUES('k0', x'00')")) { }
        return File.ReadAllBytes(file);
    }

    [Fact]
    public void A_store_that_is_a_folder_and_a_data_folder_that_is_a_file_are_errors_naming_the_path()
    {
        using var dir = new TempDir();
        var store = dir.File("preferences.db");
        Directory.CreateDirectory(store);
        var e = Assert.Throws<StorageUnusableException>(() => new SqlitePreferences(store));
        Assert.Contains(store, e.Message);
        Assert.Equal(store, e.path);

        var notAFolder = dir.File("data");
        File.WriteAllText(notAFolder, "a file");
        e = Assert.Throws<StorageUnusableException>(() => new DataFolders(notAFolder));
        Assert.Contains(notAFolder, e.Message);
    }

    /// <summary>
    /// Both folders are passed as arguments, so the cases do not depend on the environment of the
    /// machine; relative, empty and null values all fall back to the home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/quenbor")]
    [InlineData("relative/xdg", "/home/p/.local/share/quenbor")]
    [InlineData("", "/home/p/.local/share/quenbor")]
    [InlineData(null, "/home/p/.local/share/quenbor")]
    public void A_data_home_that_is_not_absolute_is_ignored(string? xdgDataHome, string expected) =>
        Assert.Equal(expected, DataFolders.DefaultRoot(xdgDataHome, "/home/p"));
}

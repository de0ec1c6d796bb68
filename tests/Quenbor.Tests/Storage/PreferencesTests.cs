/*
 * Checks how SqlitePreferences keeps its data on disk: values are read back after a reopen, an
 * unreadable or damaged file is moved aside for a new store, and keys committed together stay
 * together when the writing process is killed. Each test works on a file in its own temporary
 * directory and judges by a store opened on what was left there.
 */
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_reopen_and_deletions_stick()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var p = new SqlitePreferences(file))
        {
            p.SetInt("n", 42);
            p.SetString("s", "한국어 text");
            p.SetString("gone", "x");
            p.Save();
            // The key was saved first, so the reopened store shows that the deletion reached the
            // file too.
            p.DeleteKey("gone");
            p.Save();
            Assert.Equal(7, p.GetInt("missing", 7));
            Assert.Equal("", p.GetString("n")); // an integer key is not a text
        }
        using var q = new SqlitePreferences(file);
        Assert.Equal(42, q.GetInt("n"));
        Assert.Equal("한국어 text", q.GetString("s"));
        Assert.False(q.HasKey("gone"));
    }

    [Fact]
    public void An_unreadable_store_is_kept_aside_and_a_new_one_begins()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        File.WriteAllText(file, "this is not a database, but the player's data must not be thrown away");
        using var p = new SqlitePreferences(file);
        Assert.NotNull(p.movedAsidePath);
        Assert.StartsWith("this is not a database", File.ReadAllText(p.movedAsidePath!));
        Assert.False(p.HasKey("anything"));
        p.SetInt("fresh", 1);
        p.Save();
    }

    [Fact]
    public void A_store_whose_rows_are_damaged_though_its_header_reads_is_kept_aside_too()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var p = new SqlitePreferences(file))
        {
            // Rows of about 3,000 characters spread the data over many blocks of 4,096 bytes, so
            // one can be damaged alone.
            for (int i = 0; i < 40; i++) p.SetString($"k{i}", $"row{i}:" + new string('y', 3000));
            p.Save();
        }
        // Damage the page holding one row: the key index still reads, the row itself does not.
        var bytes = File.ReadAllBytes(file);
        // ASCII decoding yields one character per byte, so the index in the text is also the
        // offset in the file.
        int at = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("row20:", StringComparison.Ordinal);
        Assert.True(at > 4096);
        // The division rounds down to the start of the block: an offset of 10,000 gives 2 * 4096 =
        // 8192, and bytes 8192 to 12287 are overwritten.
        Array.Fill(bytes, (byte)0x5A, at / 4096 * 4096, 4096);
        File.WriteAllBytes(file, bytes);

        using var q = new SqlitePreferences(file);
        Assert.NotNull(q.movedAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(q.movedAsidePath!));
        Assert.False(q.HasKey("k0"));
        q.SetInt("fresh", 1);
        q.Save();
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_every_key_at_its_old_or_new_value()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        var random = new Random(5);
        int lastRound = 0;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            using (var child = ChildProcess.StartDll("Quenbor.TestChild.dll", "prefs-writer", file))
            {
                // The pause is counted from the moment the writer reports itself ready, not from
                // the start of its process.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(5, 120));
                child.Kill();
                child.WaitForExit();
            }
            using var p = new SqlitePreferences(file);
            // A kill in the middle of a write must not make the store count as damaged.
            Assert.Null(p.movedAsidePath);
            int round = p.GetInt("round");
            // Each round's keys were committed together: they must all name the same round.
            Assert.True(round >= lastRound, $"round went back from {lastRound} to {round}");
            if (round == 0) continue; // killed before its first commit: nothing was written yet
            Assert.StartsWith($"{round}:", p.GetString("record"));
            Assert.Equal(round.ToString(), p.GetString("mirror"));
            // The key is absent in every third round: missing at round 6, present at 7.
            Assert.Equal(round % 3 != 0, p.HasKey("transient"));
            lastRound = round;
        }
        // More than 12 rounds over 12 attempts means that the kills fell among real commits.
        Assert.True(lastRound > 12, "the writer should have committed many rounds");
    }
}

using Microsoft.Data.Sqlite;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.TestChild;

// prefs-writer FILE: commits rounds of related values as fast as it can until killed.
// Every round writes the same round number into every key, so a reader can tell a torn write.
// prefs-lock FILE MILLISECONDS: holds an exclusive lock on the store (as another program might) for that long.
// physics-pile HERTZ: runs the engine's seeded pile at that frame rate and prints its hash (under the environment's
// instruction-set switches).
switch (args)
{
    case ["physics-pile", var hertz]:
        Console.WriteLine($"{SeededPile.Run(int.Parse(hertz)):x16}");
        return 0;
    case ["prefs-writer", var file]: return Writer(file);
    case ["prefs-lock", var file, var ms]: return Lock(file, int.Parse(ms));
    default:
        Console.Error.WriteLine("usage: prefs-writer FILE | prefs-lock FILE MILLISECONDS | physics-pile HERTZ");
        return 2;
}

static int Writer(string file)
{
    using var prefs = new SqlitePreferences(file);
    int round = prefs.GetInt("round", 0);
    var filler = new string('x', 150_000);
    Console.WriteLine("ready");
    Console.Out.Flush();
    while (true)
    {
        round++;
        prefs.SetInt("round", round);
        prefs.SetString("record", $"{round}:{filler}");
        prefs.SetString("mirror", round.ToString());
        if (round % 3 == 0) prefs.DeleteKey("transient"); else prefs.SetString("transient", round.ToString());
        prefs.Save();
    }
}

static int Lock(string file, int ms)
{
    using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
    db.Open();
    using var cmd = db.CreateCommand();
    // In exclusive locking mode the first write keeps the whole file locked: other connections can neither read nor write.
    cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS lock_probe (x); COMMIT;";
    cmd.ExecuteNonQuery();
    Console.WriteLine("locked");
    Console.Out.Flush();
    Thread.Sleep(ms);
    return 0;
}

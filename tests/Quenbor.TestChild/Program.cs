using Quenbor.Platform.Storage;

// prefs-writer FILE: commits rounds of related values as fast as it can until killed.
// Every round writes the same round number into every key, so a reader can tell a torn write.
if (args is not ["prefs-writer", var file])
{
    Console.Error.WriteLine("usage: prefs-writer FILE");
    return 2;
}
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

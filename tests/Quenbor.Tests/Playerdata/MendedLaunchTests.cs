using System.Text.RegularExpressions;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Playerdata;

/// <summary>A launch of the built game with a record that names what the tables lack still reaches a played round, and
/// the mended record is saved.</summary>
public class MendedLaunchTests
{
    [Theory]
    // a slot entry naming a row that does not exist (one digit off), with the set selected that it belongs to
    [InlineData("""{"nBestScore":4321,"dic_Item":{"20001":250},"dic_Slot":{"1":{"1":1000101,"2":1000192,"91":1000191,"10002":10002,"10003":10003}}}""",
        "dic_Slot[1][2]")]
    // a selected ball set and background the tables do not have, and one the player does not own
    [InlineData("""{"nBestScore":4321,"dic_Item":{"20001":250},"nSelectBall":42,"nSelectSkin":3,"dic_Skin":{"1":3}}""", "nSelectBall")]
    // the default set lost from the owned skins, a slot entry naming a background as a ball
    [InlineData("""{"nBestScore":4321,"dic_Item":{"20001":250},"nSelectBall":7,"dic_Skin":{"2":1},"dic_Slot":{"1":{"5":1000191}}}""", "nSelectBall")]
    public void A_record_naming_what_the_tables_lack_is_mended_saved_and_a_round_is_played(string record, string mended)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var store = Path.Combine(data, "preferences.db");
        using (var p = new SqlitePreferences(store))
        {
            p.SetString(PrefKey.SaveData, record);
            p.SetInt(PrefKey.TERMS, 1);
            p.SetInt(PrefKey.AutoLogin, 1);
            p.Save();
        }
        var (code, stdout, stderr) = ChildProcess.Run("dotnet", TimeSpan.FromSeconds(120),
            Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"), "--headless", "--autoplay", "--frames", "1800", "--seed", "3", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
        var drops = Regex.Match(stdout, @"autoplay: games (\d+), drops (\d+)");
        Assert.True(drops.Success && int.Parse(drops.Groups[2].Value) > 0, stdout);
        Assert.Contains(mended, stdout + stderr);

        using var after = new SqlitePreferences(store);
        var names = new List<string>();
        var saved = PlayerDataJson.Read(after.GetString(PrefKey.SaveData), names);
        Assert.Empty(names);
        Assert.True(saved.nBestScore >= 4321);
        Assert.True(saved.dic_Item[20001] >= 250);
        Assert.Equal(1, saved.nSelectBall);
        Assert.All(Enumerable.Range(1, 11), level => Assert.Equal(1000100 + level, saved.dic_Slot[1][level]));
        Assert.Single(Directory.GetFiles(data, "SaveData-mended-*.json"));
    }
}

/*
 * Starts the built game as a child process and judges it as a shell would, by its exit code and
 * what it prints. Run lays out a fresh folder, fills in the arguments a case leaves out and
 * returns the output; the table of bad launches feeds one theory, and the remaining tests check
 * that valid launches are let through. Paths travel as "{dir}" both ways, so a case can name files
 * in a folder whose real path is known only at run time.
 */
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

/// <summary>The built game refusing bad launches: one plain sentence naming what is wrong and what is valid, exit code 2.</summary>
public class CommandLineTests
{
    /// <summary>Runs the game headless in a child process; "{dir}" in an argument stands for a fresh folder holding a file
    /// "file" and a data folder "store" whose preferences store is a folder.</summary>
    static (int code, string stdout, string stderr) Run(string? settingsJson, params string[] args)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "not a folder");
        // A folder sits where the game wants its preferences file, which the "{dir}/store" case
        // needs; creating it makes "store" as well.
        Directory.CreateDirectory(Path.Combine(dir.File("store"), "preferences.db"));
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        // With null no file is written, and the game starts on its default settings.
        if (settingsJson is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
        var all = new List<string> { Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"), "--headless" };
        // Defaults are added only where the case has no value of its own. Three frames let a
        // launch that is wrongly accepted end soon, with exit code 0, instead of running on; the
        // data folder keeps the game away from the user's own.
        if (!args.Contains("--frames")) all.AddRange(["--frames", "3"]);
        if (!args.Contains("--data-dir")) all.AddRange(["--data-dir", data]);
        all.AddRange(args.Select(a => a.Replace("{dir}", dir.path, StringComparison.Ordinal)));
        var (code, stdout, stderr) = ChildProcess.Run("dotnet", TimeSpan.FromSeconds(60), [.. all]);
        // The real path is turned back into the placeholder, so that a message about the file
        // reads "{dir}/file is a file", as the table expects. Only the error output is translated;
        // stdout keeps the real path.
        return (code, stdout, stderr.Replace(dir.path, "{dir}", StringComparison.Ordinal));
    }

    public static TheoryData<string?, string[], string[]> Refused => new()
    {
        // settings.json in the data folder (or none), arguments, words the one sentence must hold
        { null, ["--scene", "Scene_Nowhere"], ["Scene_Nowhere", "Scene_Logo", "Test_UI", "Test_Physics"] },
        { null, ["--lang", "xx"], ["\"xx\"", "en", "hi-in", "fil"] },
        { null, ["--frames", "0"], ["--frames", "1 or more", "\"0\""] },
        { null, ["--frames", "-1"], ["--frames", "1 or more", "\"-1\""] },
        { null, ["--frames", "abc"], ["--frames", "1 or more", "\"abc\""] },
        { null, ["--seed", "one"], ["--seed", "whole number"] },
        { null, ["--screenshot", "{dir}"], ["--screenshot", "{dir} is a folder"] },
        { null, ["--screenshot", "{dir}/no/such/shot.png"], ["--screenshot", "{dir}/no/such", "does not exist"] },
        { null, ["--data-dir", "{dir}/file"], ["--data-dir", "{dir}/file is a file"] },
        { null, ["--data-dir", "{dir}/file/inside"], ["--data-dir", "{dir}/file/inside", "cannot be made", "{dir}/file is a file"] },
        { null, ["--data-dir", "{dir}/store"], ["{dir}/store/preferences.db", "is a folder"] },
        { null, ["--bogus"], ["--bogus", "--help"] },
        { null, ["--set", "Window:FrameRate=10"], ["Window:FrameRate", "\"10\"", "from 30 to 240"] },
        { null, ["--set", "Window:FrameRate=fast"], ["Window:FrameRate", "\"fast\"", "0 (the monitor's rate)"] },
        { null, ["--replay", "{dir}/file"], ["--replay", "{dir}/file", "not a Quenbor replay"] },
        { null, ["--replay", "{dir}/no.rpl"], ["--replay", "{dir}/no.rpl", "no such file"] },
        { null, ["--record", "{dir}/a.rpl"], ["--record", "new player's record", "--data-dir"] },
        { "{\n  \"Ads\": {\n    \"RewardCountdownSeconds\": 5,,\n  }\n}", [], ["{dir}/data/settings.json", "line 3", "not valid JSON"] },
        { "[1, 2]", [], ["{dir}/data/settings.json", "one JSON object"] },
        { "{ \"Ads\": { \"RewardCountdownSeconds\": \"soon\" } }", [], ["Ads:RewardCountdownSeconds", "{dir}/data/settings.json", "\"soon\"", "a number"] },
        { "{ \"Ads\": { \"RewardCountdownSeconds\": -1 } }", [], ["Ads:RewardCountdownSeconds", "\"-1\"", "from 0 to 600"] },
        { "{ \"App\": { \"DevelopmentBuild\": \"maybe\" } }", [], ["App:DevelopmentBuild", "true or false"] },
        { null, ["--set", "Ads:Placements:5101:FillRate=2"], ["Ads:Placements:5101:FillRate", "--set", "from 0 to 1"] },
        { null, ["--set", "Bot:UseItem=true"], ["no setting Bot:UseItem", "did you mean Bot:UseItems?"] },
        { null, ["--set", "Bot:UseItems"], ["--set needs Key=Value", "\"Bot:UseItems\""] },
        { null, ["--set", "Mail:TimeoutSeconds=1e30"], ["Mail:TimeoutSeconds", "\"1e30\"", "from 1 to 600"] },
        { null, ["--set", "GameServices:ServerUrl=not a url"], ["GameServices:ServerUrl", "http or https address"] },
        { null, ["--set", "A\rB=1"], ["no setting A\\u000dB"] },
        { null, ["--replay", "{dir}"], ["--replay", "{dir} is a folder"] },
        { null, ["--replay", "/dev/zero"], ["--replay", "/dev/zero is a device or a pipe"] },
        { null, ["--screenshot", "/dev/null"], ["--screenshot", "/dev/null is a device or a pipe"] },
        { null, ["--data-dir", "/proc/1"], ["--data-dir /proc/1", "no file can be made"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_launch_is_one_plain_sentence_and_exit_code_2(string? settingsJson, string[] args, string[] words)
    {
        var (code, stdout, stderr) = Run(settingsJson, args);
        // Trimming drops the line end after the message, so a line break found below lies inside
        // it and means more than one line was printed.
        var said = stderr.Trim();
        // The code is checked first and with the whole output as the message, so a crash or an
        // accepted launch shows what the game said.
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        Assert.DoesNotContain("\n", said);
        // Lines of a .NET stack trace begin this way; together with the next check this catches an
        // unhandled exception.
        Assert.DoesNotContain("   at ", said);
        Assert.DoesNotContain("Exception", said + stdout);
        foreach (var w in words) Assert.Contains(w, said);
    }

    [Theory]
    [InlineData("Scene_Game")]
    [InlineData("Scene_First")]
    public void Starting_in_a_start_up_scene_goes_through_the_tables_to_the_play_scene(string scene)
    {
        // Giving --frames replaces the three frames Run would add, leaving the start-up time to
        // read the tables. Both streams are searched together, so it does not matter which one
        // carries the line.
        var (code, stdout, stderr) = Run(null, "--scene", scene, "--frames", "30");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("Tables read:", stdout + stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
    }

    [Fact]
    public void A_known_language_in_any_letter_case_starts()
    {
        // The counterpart of the "xx" row above, whose message lists this language as "hi-in":
        // letter case must not matter.
        var (code, stdout, stderr) = Run(null, "--lang", "HI-IN");
        Assert.True(code == 0, stdout + stderr);
    }
}

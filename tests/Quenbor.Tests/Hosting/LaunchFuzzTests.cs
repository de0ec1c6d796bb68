/*
 * Builds a table of launches, starts each as its own dotnet process and judges how it ended.
 * Prepare must run first, because many launches name the pipe, link, large file and replay files
 * it creates. Launches then yields the table, and for each entry SettingsFile fills that launch's
 * data folder, Run starts the process and Judge returns a complaint or null. Launches run in
 * parallel, so each has a folder of its own and they share only the prepared files and the bag of
 * failures. On Windows the test returns without launching anything.
 */
using System.Diagnostics;
using Quenbor.Engine.Resources;
using Quenbor.Playfield;
using Quenbor.Tests.Support;
using Xunit.Abstractions;

namespace Quenbor.Tests.Hosting;

/// <summary>A generated table of launches of the built game with bad values, from the command line, the environment and
/// the settings file, and with special files where a file is named: each either runs cleanly or ends with one sentence
/// and exit code 2, never a trace, a crash, a hang, raw control characters or the system's wording.</summary>
public class LaunchFuzzTests(ITestOutputHelper output)
{
    /// <summary>One launch: arguments, environment variables, the settings file's text (or a special file in its place).</summary>
    sealed record Launch(string name, string[] args, Dictionary<string, string?> env, string? settings = null, string? settingsKind = null, bool window = false);

    /// <summary>A setting of each kind the game takes, and values each must refuse or take.</summary>
    static readonly string[] Keys =
    [
        "Bot:UseItems", "Mail:Port", "Mail:TimeoutSeconds", "GameServices:ServerUrl", "GameServices:ReadyTimeoutSeconds",
        "Tables:Test", "View:Width", "Ads:Placements:5101:FillRate", "Ads:Placements:5101:Kind", "Links:Store",
    ];

    /// <summary>
    /// Each value is tried against each key, so many pairs are a wrong type for the key while some,
    /// such as "true" for a switch, are acceptable. Judge therefore allows both a refusal and a
    /// clean run and does not record which one a pair should give.
    /// </summary>
    static readonly string[] Values = ["yes", "1e30", "-5", "not a url", "3\r\n", "", "\u00e9\u00ff", "1", "true"];

    /// <summary>Every option that takes a value, and values of every shape.</summary>
    static readonly string[] Options = ["--frames", "--seed", "--lang", "--scene", "--data-dir", "--screenshot", "--record", "--replay"];

    /// <summary>
    /// The carriage return and the tab would show up raw if a refusal echoed the value unescaped.
    /// "--headless" checks an option standing where a value is expected, and the 5000 letters check
    /// a very long value.
    /// </summary>
    static readonly string[] Shapes = ["", " ", "-1", "0", "99999999999", "\r", "x\ty", "../../..", "/", "\u00e9", "--headless", new string('a', 5000)];

    /// <summary>
    /// Yields the table lazily and only builds strings: the paths under dir exist only once Prepare
    /// has run on the same folder.
    /// </summary>
    static IEnumerable<Launch> Launches(string dir)
    {
        // Shared by nearly all launches, which run on several threads, so it must stay empty and
        // nobody may write to it.
        var none = new Dictionary<string, string?>();
        foreach (var option in Options)
            // The root folder is a data folder the game may use; a test does not fill it.
            foreach (var value in Shapes.Where(v => option != "--data-dir" || v != "/"))
                yield return new($"{option} {value[..Math.Min(value.Length, 12)]}", [option, value], none);
        foreach (var key in Keys)
            foreach (var value in Values)
                yield return new($"--set {key}={value}", ["--set", $"{key}={value}"], none);
        // Only the first four keys are used because the JSON below is built from exactly two
        // parts, section and name. A deeper key such as "Ads:Placements:5101:Kind" would lose its
        // last parts, so keep two-part keys at the head of Keys.
        foreach (var key in Keys.Take(4))
        {
            // A colon in the key becomes two underscores in the variable's name: "Mail:Port" is
            // given as QUENBOR_Mail__Port.
            yield return new($"QUENBOR_ {key}=1e30", [], new() { ["QUENBOR_" + key.Replace(":", "__")] = "1e30" });
            yield return new($"settings.json {key}", [], none, $"{{ \"{key.Split(':')[0]}\": {{ \"{key.Split(':')[1]}\": \"1e30\" }} }}");
        }
        // Near misses of real keys, a key with no section and one with a carriage return inside,
        // which must not reach the terminal raw in the refusal.
        foreach (var unknown in new[] { "Bot:UseItem", "Mail:Prt", "Nope", "Ads:Placements:5101:Fill", "A\rB:C" })
            yield return new($"unknown {unknown}", ["--set", unknown + "=1"], none);
        yield return new("QUENBOR_ unknown", [], new() { ["QUENBOR_Bot__UseItem"] = "true" });
        yield return new("--set without =", ["--set", "Bot:UseItems"], none);
        yield return new("--set =1", ["--set", "=1"], none);
        yield return new("--set twice", ["--set", "Bot:UseItems=true", "--set", "bot:useitems=false"], none);
        yield return new("--record with the pause setting", ["--record", $"{dir}/r.rpl", "--set", "Window:PauseWhenUnfocused=false", "--autoplay"], none);
        foreach (var (what, path) in Specials(dir))
        {
            yield return new($"--replay {what}", ["--replay", path], none);
            yield return new($"--screenshot {what}", ["--screenshot", path], none);
            yield return new($"--record {what}", ["--record", path], none);
        }
        yield return new("--replay of 2^31-1 frames", ["--replay", $"{dir}/long.rpl"], none);
        yield return new("--replay not UTF-8", ["--replay", $"{dir}/latin.bin"], none);
        yield return new("--data-dir /proc/1", ["--data-dir", "/proc/1"], none);
        foreach (var kind in new[] { "fifo", "folder", "zero-link", "latin", "huge", "empty" })
            yield return new($"settings.json {kind}", [], none, settingsKind: kind);
        // These two launches leave out --headless, so the game has to look for a display; a null
        // value makes Run remove the variable the test process would otherwise pass on.
        yield return new("no display", [], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, window: true);
        yield return new("a display that is not there", [], new() { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null }, window: true);
    }

    static IEnumerable<(string what, string path)> Specials(string dir) =>
    [
        ("empty name", ""), ("/dev/zero", "/dev/zero"), ("/dev/null", "/dev/null"), ("a pipe", $"{dir}/fifo"), ("a folder", dir),
        ("a 100 MB file", $"{dir}/big"), ("a link to /dev/zero", $"{dir}/zero-link"), ("in /proc/1", "/proc/1/out"),
        ("in a missing folder", $"{dir}/no/such/file"),
    ];

    /// <summary>
    /// Makes the files the launches point at. The fifo has no writer, so a plain open for reading
    /// would wait forever, and the link to /dev/zero never reaches an end; both would end as
    /// "hung".
    /// </summary>
    static void Prepare(string dir)
    {
        if (!OperatingSystem.IsWindows())
        {
            Process.Start("mkfifo", [$"{dir}/fifo"])!.WaitForExit();
            File.CreateSymbolicLink($"{dir}/zero-link", "/dev/zero");
        }
        // SetLength gives the file its size of 100,000,000 bytes without the test writing any
        // content.
        using (var big = File.Create($"{dir}/big")) big.SetLength(100_000_000);
        File.WriteAllBytes($"{dir}/latin.bin", [0x71, 0x75, 0xE9, 0xFF, 0x0A]);
        // A replay that claims int.MaxValue frames with an empty list after them, carrying the
        // checksum of the tables as they load now.
        new ReplayFile(7, ReplayFile.TablesChecksum(new ResourceLoader()), int.MaxValue, []).Save($"{dir}/long.rpl");
    }

    /// <summary>
    /// Puts the settings file, or the special thing in its place, into the launch's data folder.
    /// With neither text nor kind no case matches and no file is made; a kind takes precedence over
    /// text.
    /// </summary>
    static string SettingsFile(string data, Launch l)
    {
        var path = Path.Combine(data, "settings.json");
        switch (l.settingsKind)
        {
            case null when l.settings is not null: File.WriteAllText(path, l.settings); break;
            case "fifo": Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "zero-link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "latin": File.WriteAllBytes(path, [0x7B, 0x22, 0xE9, 0x22, 0x3A, 0x31, 0x7D]); break;
            // Still well-formed JSON: the two million spaces stand before the closing brace, so
            // only the size is unusual.
            case "huge": File.WriteAllText(path, "{\"Bot\":{\"UseItems\":true}" + new string(' ', 2_000_000) + "}"); break;
            case "empty": File.WriteAllText(path, ""); break;
        }
        return path;
    }

    [Fact]
    public void Every_bad_launch_ends_in_one_sentence_and_exit_code_2_or_runs_cleanly()
    {
        if (OperatingSystem.IsWindows()) return; // the special files are Unix ones
        using var dir = new TempDir();
        Prepare(dir.path);
        // Made into a list so the table is built once and its count can be reported.
        var launches = Launches(dir.path).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Runs two to four launches at a time, a quarter of the processors within those bounds: 4
        // processors give 2, 12 give 3, 32 give 4. The bag is a concurrent one because the bodies
        // add to it from several threads.
        Parallel.ForEach(launches, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 2, 4) }, l =>
        {
            using var launch = new TempDir();
            // Deep enough that "../../.." stays inside the launch's own folder.
            var data = Directory.CreateDirectory(Path.Combine(launch.path, "a", "b", "c")).FullName;
            SettingsFile(data, l);
            var (code, stdout, stderr, hung) = Run(l, data);
            if (Judge(code, stdout, stderr, hung) is { } wrong) failures.Add($"{l.name}: {wrong}");
        });
        output.WriteLine($"launches tried: {launches.Count}, ended other than one sentence with exit 2 or a clean run: {failures.Count}");
        // Shows at most 15 failures, in no fixed order; the line written above gives the full
        // count.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(15)));
    }

    /// <summary>
    /// Starts the game with the defaults first and the launch's own arguments after them, and
    /// returns its exit code and both outputs. A launch still running after 60 seconds is killed
    /// and reported as hung with empty output.
    /// </summary>
    static (int code, string stdout, string stderr, bool hung) Run(Launch l, string data)
    {
        // Relative paths land in the launch's own folder, never beside the tests nor in another launch's.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = data };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"));
        if (!l.window) psi.ArgumentList.Add("--headless");
        // Three frames let an accepted launch end by itself. A replay launch gets no frame count,
        // and a --frames launch has its own value follow this one.
        if (!l.args.Contains("--replay")) foreach (var a in new[] { "--frames", "3" }) psi.ArgumentList.Add(a);
        if (!l.args.Contains("--replay") && !l.args.Contains("--record") && !l.args.Contains("--data-dir"))
            foreach (var a in new[] { "--data-dir", data }) psi.ArgumentList.Add(a);
        foreach (var a in l.args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in l.env)
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Otherwise a child that fills one pipe
        // would block on writing, never exit and be taken for a hang.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "", "", true);
        }
        return (p.ExitCode, o.Result, e.Result, false);
    }

    /// <summary>What is wrong with how a launch ended; null when it ended as it must.</summary>
    static string? Judge(int code, string stdout, string stderr, bool hung)
    {
        // Comes first because a killed launch has code -1 and no output, which would otherwise be
        // reported as a bad exit code.
        if (hung) return "hung";
        var all = stdout + stderr;
        // Checked before the exit code, so a run that prints a trace fails even when it exits with
        // 0.
        foreach (var bad in new[] { "Exception", "   at ", "Unable to translate", "Segmentation", "core dumped" })
            if (all.Contains(bad, StringComparison.Ordinal)) return $"says \"{bad}\": {Trim(all)}";
        if (code == 0) return null;
        if (code != 2) return $"exit {code}: {Trim(all)}";
        // Only newlines at the end are dropped. "bad value\n" passes, while "bad\nvalue\n" keeps
        // an inner newline and fails, as does a carriage return anywhere, for instance one echoed
        // from a refused value.
        var said = stderr.TrimEnd('\n');
        if (said.Length == 0 || said.Contains('\n') || said.Contains('\r')) return $"not one sentence: {Trim(stderr)}";
        return null;
    }

    static string Trim(string s) => s.Length > 300 ? s[..300] : s;
}

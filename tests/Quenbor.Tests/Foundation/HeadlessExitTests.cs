/*
 * Starts the built game as a child process with a fresh data folder and judges it by exit code and
 * printed output. Both tests go through RunGame, which writes the optional settings file, passes
 * the environment and arguments, waits for the end and removes the folder. The second test also
 * runs a loopback sheet server, to prove that no request reaches it.
 */
using System.Diagnostics;
using Quenbor.Foundation;

namespace Quenbor.Tests.Foundation;

/// <summary>The built game run without a window, as a separate process: its exit code tells whether start-up went through.</summary>
public class HeadlessExitTests
{
    static (int code, string output) RunGame(params string[] args) => RunGame(null, new(), args);

    /// <summary>Runs the game with a settings file in its data folder (when given) and extra environment variables.</summary>
    static (int code, string output) RunGame(string? settingsJson, Dictionary<string, string> environment, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("quenbor-run-").FullName;
        try
        {
            if (settingsJson is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (k, v) in environment) psi.Environment[k] = v;
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"));
            foreach (var a in new[] { "--headless", "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are read while the game runs. If the test waited for the exit first, a
            // full pipe buffer could block the game and the wait would run into its timeout.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            // Killing the whole process tree keeps a hung game from outliving the test.
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(true); throw new TimeoutException("the game did not end"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_shipped_tables_start_cleanly()
    {
        var (code, output) = RunGame("--frames", "240");
        Assert.True(code == 0, output);
        Assert.Contains("Tables read:", output);
    }

    [Fact]
    public void A_release_build_reads_its_own_tables_whatever_the_environment_settings_file_or_command_line_say()
    {
        // Settings file, environment and command line each ask for test tables, and the first two
        // also point at this server. The empty request list then shows that none of them took
        // effect, beyond what the log line says.
        using var server = new LoopbackSheetServer(new() { ["s"] = (200, "d\nselect_index\n0\n") });
        var (code, output) = RunGame(settingsJson:
            $$"""{ "Tables": { "Test": true, "SheetUrl": "{{server.sheetUrl}}" } }""",
            environment: new() { ["QUENBOR_Tables__Test"] = "true", ["QUENBOR_Tables__SheetUrl"] = server.sheetUrl },
            args: ["--frames", "240", "--set", "Tables:Test=true"]);
        Assert.True(code == 0, output);
        Assert.Contains("Tables read:", output);
        Assert.Contains("not a test build", output);
        Assert.Empty(server.requests);
    }
}

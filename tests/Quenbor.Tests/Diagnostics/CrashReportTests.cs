using Quenbor.Diagnostics;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Diagnostics;

/// <summary>An error nothing caught: a crash report in the data folder and one sentence for the player.</summary>
public class CrashReportTests
{
    [Fact]
    public void The_built_game_stopping_on_an_error_writes_a_report_and_says_one_sentence()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = ChildProcess.Run("dotnet", TimeSpan.FromSeconds(60), Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"),
            "--headless", "--scene", "Test_Crash", "--data-dir", dir.path, "--set", "Mail:Password=hunter2");

        Assert.Equal(CrashReport.ExitCrashed, code);
        var report = Assert.Single(Directory.GetFiles(dir.path, "crash-*.txt"));
        // One sentence that names the report, and no stack trace for the player.
        Assert.Equal($"Quenbor stopped on an unexpected error; a crash report was written to {report}.", stderr.Trim());
        var text = File.ReadAllText(report);
        Assert.Matches(@"Time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z", text);
        Assert.Contains($"Version: {Program.BuildVersion}", text);
        Assert.Contains("System.InvalidOperationException: Test_Crash stops the game on purpose.", text);
        Assert.Contains(" at Quenbor.Scenes.TestScenes.BuildCrashScene", text);
        // The last debug-log line before the error, and no setting's value (it may be a password).
        Assert.Contains("QZLOG - Test_Crash : building a scene that fails", text);
        Assert.Contains("Mail:Password=…", text);
        Assert.DoesNotContain("hunter2", text);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_sends_the_report_to_the_temporary_folder()
    {
        using var dir = new TempDir();
        var blocked = dir.File("a-file");
        File.WriteAllText(blocked, "not a folder");
        var path = CrashReport.Write(blocked, new InvalidOperationException("boom"), "1.2.3", [], DateTimeOffset.UtcNow);
        try
        {
            Assert.NotNull(path);
            Assert.StartsWith(Path.GetTempPath(), path);
            Assert.Contains("Version: 1.2.3", File.ReadAllText(path!));
        }
        finally { if (path is not null) File.Delete(path); }
    }
}

using System.Diagnostics;
using Quenbor.Foundation;

namespace Quenbor.Tests.Foundation;

/// <summary>The built game run without a window, as a separate process: its exit code tells whether start-up went through.</summary>
public class HeadlessExitTests
{
    static (int code, string output) RunGame(params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("quenbor-run-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"));
            foreach (var a in new[] { "--headless", "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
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
    public void A_broken_downloaded_sheet_ends_the_run_with_a_non_zero_code_naming_table_row_and_column()
    {
        var physics = TableTexts.PhysicsTable(("friction", "sticky"));
        using var server = new LoopbackSheetServer(new() { ["s"] = (200, "d\nselect_index\n0\n"), ["p"] = (200, physics) });
        var (code, output) = RunGame("--frames", "10000000", "--set", "Tables:Test=true", "--set", $"Tables:SheetUrl={server.sheetUrl}",
            "--set", $"Tables:Gid:{TableManager.SELECT_TABLE}=s", "--set", $"Tables:Gid:{TableManager.PHYSICS_TABLE}=p");
        Assert.Equal(2, code);
        Assert.Contains("Table Quenbor_PhysicsData, line 3, column \"friction\"", output);
    }
}

using Quenbor.Tests.Support;
using static Quenbor.Tests.Support.GameRun;

namespace Quenbor.Tests.Playfield;

/// <summary>A game recorded here replays to the same line on another processor family: a linux-arm64 build of the game
/// run under emulation.</summary>
public class Arm64ReplayTests
{
    [Arm64EmulationFact]
    public void A_recorded_bot_game_replays_to_the_same_line_on_linux_arm64()
    {
        using var dir = new TempDir();
        var file = dir.File("bot.rpl");
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "3000", "--record", file], output, TextWriter.Null));
        var line = ReplayLine(output.ToString());

        // Built apart from the solution's own output, so the test binaries stay as they are.
        var published = dir.File("arm64");
        var project = Path.Combine(RepoRoot(), "src", "Quenbor", "Quenbor.csproj");
        var build = ChildProcess.Run("dotnet", TimeSpan.FromMinutes(5), "publish", project, "-c", "Release", "-r", "linux-arm64",
            "--self-contained", "true", "-o", published, "--artifacts-path", dir.File("artifacts"), "-nologo", "-v", "quiet");
        Assert.True(build.code == 0, build.stdout + build.stderr);

        var (code, stdout, stderr) = ChildProcess.Run(Arm64Emulation.Emulator, TimeSpan.FromMinutes(3),
            "-L", "/", Path.Combine(published, "Quenbor"), "--headless", "--replay", file);
        Assert.True(code == 0, stderr);
        Assert.Equal(line, ReplayLine(stdout));
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenbor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (with Quenbor.slnx) is not above the test binaries.");
    }
}

namespace Quenbor.Tests.Support;

/// <summary>Runs a shell script on a fresh virtual X display, so a test can drive and capture the game's real window
/// (xdotool, import) the way a player's desktop would see it.</summary>
public static class XSession
{
    /// <summary>The command that starts the built game, for use in scripts as <c>$GAME</c> (the build path holds no spaces).</summary>
    public static string Game => $"dotnet {Path.Combine(AppContext.BaseDirectory, "Quenbor.dll")}";

    /// <summary>Shell lines that wait for the game's window to be shown and put its id in <c>$win</c>.</summary>
    /// <remarks>The window is made hidden and shown once it stands in its place; focusing or capturing it before then fails.</remarks>
    public const string WaitForWindow = "win=$(timeout 60 xdotool search --sync --onlyvisible --name '^Quenbor' | head -1); [ -n \"$win\" ] || { echo 'no window' >&2; exit 3; }\n";

    /// <summary>Runs <paramref name="script"/> (bash, <c>set -e</c>) on a display of the given size and returns its output;
    /// fails the test when it exits non-zero.</summary>
    public static string Run(string script, int width = 1280, int height = 1080, int timeoutSeconds = 120)
    {
        var (code, stdout, stderr) = ChildProcess.Run("xvfb-run", TimeSpan.FromSeconds(timeoutSeconds),
            "-a", "-s", $"-screen 0 {width}x{height}x24", "env", $"GAME={Game}", "bash", "-ec", script);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return stdout;
    }

    /// <summary>Position and size of a window, as <c>xdotool getwindowgeometry --shell</c> prints them.</summary>
    public static (int x, int y, int width, int height) Geometry(string shellLines)
    {
        var values = shellLines.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => p[1].Trim());
        return (int.Parse(values["X"]), int.Parse(values["Y"]), int.Parse(values["WIDTH"]), int.Parse(values["HEIGHT"]));
    }
}

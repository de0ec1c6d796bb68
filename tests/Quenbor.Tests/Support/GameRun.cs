namespace Quenbor.Tests.Support;

/// <summary>The game's own command line run in this process, and the closing line a played or replayed game prints.</summary>
public static class GameRun
{
    /// <summary>Runs the game with these arguments, as its command line would, and returns its exit code and output.</summary>
    public static (int code, string output, string errors) Game(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>The one "replay: …" line of a run's output, which names the game's end (ticks, score and hash).</summary>
    public static string ReplayLine(string output) =>
        Assert.Single(output.Split('\n'), l => l.StartsWith("replay: ", StringComparison.Ordinal)).Trim();
}

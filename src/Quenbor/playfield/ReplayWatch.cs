using System.Diagnostics;
using Quenbor.Engine;

namespace Quenbor.Playfield;

/// <summary>Opens a replay file in the viewer: the game itself, started again with <c>--replay FILE --watch</c>.</summary>
/// <remarks>The viewer is a run of its own, from a private folder holding a copy of the recorded player's record, so what
/// it plays can never write to the player's record, stock, best score, board, analytics or replays; the game being
/// watched from (the result of the game just played, or a board's entry with a downloaded file) goes on untouched.</remarks>
public class ReplayWatch
{
    /// <summary>The command line that watches <paramref name="file"/>.</summary>
    public static string[] Arguments(string file) => ["--replay", Path.GetFullPath(file), "--watch"];

    /// <summary>Starts watching; false (logged) when the viewer could not be started.</summary>
    public bool Watch(string file)
    {
        try { return Start(Arguments(file)); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            DevConsole.Warn($"The replay viewer did not start: {e.Message}");
            return false;
        }
    }

    /// <summary>Runs the game with <paramref name="args"/>: the executable itself, or the program's assembly under the
    /// runtime that hosts it.</summary>
    protected virtual bool Start(string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the game's own program is not known");
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ReplayWatch).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        return process is not null;
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Diagnostics;

/// <summary>What the game does when it stops on an error nothing else caught: a report in the player's data folder
/// (time, version, system, the exception, the last lines of the debug log and the console) and one sentence for the
/// player, on the error stream and, for a windowed start on Windows, in a message box.</summary>
public static class CrashReport
{
    /// <summary>Exit code of a run that stopped on an unexpected error.</summary>
    public const int ExitCrashed = 3;

    const int KeptLines = 60;
    static readonly Queue<string> _console = new();
    static readonly object _sync = new();
    static int _reported;

    /// <summary>Starts keeping the console's last lines and catches errors of other threads too.</summary>
    public static void Install(string[] args, string version)
    {
        DevConsole.LineWritten += (level, line) =>
        {
            lock (_sync)
            {
                _console.Enqueue(level == "info" ? line : $"[{level}] {line}");
                while (_console.Count > KeptLines) _console.Dequeue();
            }
        };
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Report(ex, args, version, Console.Error);
        };
    }

    /// <summary>Writes the report and the player's sentence; the exit code of the run.</summary>
    public static int Report(Exception e, string[] args, string version, TextWriter errors)
    {
        // An error on another thread while the first report is written adds nothing the player needs.
        if (Interlocked.Exchange(ref _reported, 1) == 1) return ExitCrashed;
        var path = Write(DataRoot(args), e, version, args, DateTimeOffset.UtcNow);
        var sentence = path is null
            ? "Quenbor stopped on an unexpected error, and no crash report could be written."
            : $"Quenbor stopped on an unexpected error; a crash report was written to {path}.";
        try { errors.WriteLine(sentence); } catch (IOException) { }
        if (OperatingSystem.IsWindows() && !args.Contains("--headless")) MessageBox(sentence);
        return ExitCrashed;
    }

    /// <summary>Writes <c>crash-&lt;UTC time&gt;.txt</c> into the data folder (the temporary folder when that cannot be
    /// written); the file's path, or null when neither could be written.</summary>
    public static string? Write(string dataRoot, Exception e, string version, string[] args, DateTimeOffset now)
    {
        var text = Compose(e, version, args, now, dataRoot);
        var name = $"crash-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt";
        foreach (var folder in new[] { dataRoot, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, name);
                File.WriteAllText(path, text, new UTF8Encoding(false));
                return path;
            }
            catch (Exception fault) when (fault is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        return null;
    }

    static string Compose(Exception e, string version, string[] args, DateTimeOffset now, string dataRoot)
    {
        var b = new StringBuilder();
        b.Append("Quenbor crash report\n");
        b.Append("Time: ").Append(now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append('\n');
        b.Append("Version: ").Append(version).Append('\n');
        b.Append("System: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture)
            .Append(", ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        b.Append("Command line: ").Append(string.Join(' ', Redacted(args))).Append('\n');
        b.Append("\nException:\n").Append(e).Append('\n');
        b.Append("\nLast lines of the debug log:\n");
        foreach (var line in LastLines(UDL.sLog, KeptLines)) b.Append(line).Append('\n');
        b.Append("\nLast lines of the console:\n");
        lock (_sync) foreach (var line in _console) b.Append(line).Append('\n');
        return b.ToString();
    }

    static IEnumerable<string> LastLines(string text, int count)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Skip(Math.Max(0, lines.Length - count));
    }

    /// <summary>The command line without the values of settings, which may hold passwords.</summary>
    static IEnumerable<string> Redacted(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--set" && i + 1 < args.Length)
            {
                var pair = args[++i];
                int eq = pair.IndexOf('=');
                yield return "--set";
                yield return eq < 0 ? pair : pair[..eq] + "=…";
            }
            else yield return args[i];
        }
    }

    /// <summary>The folder the run keeps the player's data in: the one given with --data-dir, else the system's.</summary>
    static string DataRoot(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) return Path.GetFullPath(args[i + 1]);
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return Path.GetFullPath(args[i]["--data-dir=".Length..]);
        }
        return DataFolders.PlatformRoot();
    }

    static void MessageBox(string text)
    {
        try { MessageBoxW(0, text, "Quenbor", 0x10 /* error icon */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    static extern int MessageBoxW(nint owner, string text, string caption, uint type);
}

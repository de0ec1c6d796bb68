namespace Quenbor.Engine;

/// <summary>The developer console: diagnostics that are not part of the game's own debug log.</summary>
public static class DevConsole
{
    /// <summary>Raised for every line, for tests and on-screen consoles.</summary>
    public static event Action<string, string>? LineWritten;

    public static void Log(string message) => Write("info", message, Console.Out);
    public static void Warn(string message) => Write("warn", message, Console.Error);
    public static void Error(string message) => Write("error", message, Console.Error);

    static void Write(string level, string message, TextWriter to)
    {
        try { to.WriteLine(level == "info" ? message : $"[{level}] {message}"); }
        catch (IOException) { } // a closed console must never stop the game
        LineWritten?.Invoke(level, message);
    }
}

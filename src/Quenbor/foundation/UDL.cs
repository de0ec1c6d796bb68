using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quenbor.Diagnostics;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Foundation;

/// <summary>Level of a debug line; it only decides whether the line is echoed to the console.</summary>
public enum EORDER { LV0 = 0, LV1 = 1, LV2 = 2, LV3 = 3, LV4 = 4, LV5 = 5, LV6 = 6, LV7 = 7, LV8 = 8, LV9 = 9, MAX = 10 }

/// <summary>Which folder the log file goes to.</summary>
public enum EPLATFORM { EDITOR = 0, ANDROID = 1, IPHONE = 2, OTHER = 3 }

/// <summary>The game's debug log: one line per call, kept in memory for the whole run and, while log mail is enabled,
/// in the file "qzlog.txt" that every run starts afresh.</summary>
/// <remarks>Called as one static facility from anywhere in the game; its switches and lines belong to the engine running
/// on the calling thread (a run has one), so two games in one process (tests) keep two logs. The switches start with
/// built-in defaults; the debug object <see cref="QZ_Debug"/> overwrites them once. A line logged where no engine runs
/// is only echoed to the console.</remarks>
public static class UDL
{
    /// <summary>When set, logging does nothing at all.</summary>
    public static bool bUDLLock { get => Read(static l => l.bUDLLock, false); set => Write(l => l.bUDLLock = value); }
    /// <summary>When set, logging does nothing unless this is a development build.</summary>
    public static bool bOnlyDebugBuildLog { get => Read(static l => l.bOnlyDebugBuildLog, false); set => Write(l => l.bOnlyDebugBuildLog = value); }
    /// <summary>Echo every line to the console, whatever its level (still subject to <see cref="bLogToConsole"/>).</summary>
    public static bool bAlwaysLog { get => Read(static l => l.bAlwaysLog, true); set => Write(l => l.bAlwaysLog = value); }
    /// <summary>Master switch of the console echo.</summary>
    public static bool bLogToConsole { get => Read(static l => l.bLogToConsole, true); set => Write(l => l.bLogToConsole = value); }
    /// <summary>Keep the log file (and allow the log to be mailed).</summary>
    public static bool bLogSendMail { get => Read(static l => l.bLogSendMail, true); set => Write(l => l.bLogSendMail = value); }
    /// <summary>The last line built.</summary>
    public static string sTmp { get => Read(static l => l.sTmp, ""); set => Write(l => l.sTmp = value); }
    /// <summary>Prefix of every line.</summary>
    public static string sTitle { get => Read(static l => l.sTitle, DebugLog.DefaultTitle); set => Write(l => l.sTitle = value); }
    /// <summary>Console switch per level; a level it lacks counts as off.</summary>
    public static Dictionary<EORDER, bool> dic_eLog { get => Read(static l => l.dic_eLog, []); set => Write(l => l.dic_eLog = value); }
    /// <summary>Set once the log file has been reset in this run.</summary>
    public static bool bLogFirst { get => Read(static l => l.bLogFirst, false); set => Write(l => l.bLogFirst = value); }
    public static EPLATFORM ePlatform { get => Read(static l => l.ePlatform, EPLATFORM.EDITOR); set => Write(l => l.ePlatform = value); }

    /// <summary>Name of the log file.</summary>
    public const string sFileName = "qzlog.txt";
    /// <summary>Folder of the log file under the data folder on EDITOR and OTHER.</summary>
    public const string sLogFolder = "QzLog";

    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The log of the engine running on this thread; none where no engine runs.</summary>
    static DebugLog? Running => GameEngine.Running is { } engine ? engine.singles.GetOrAdd(() => new DebugLog(engine)) : null;

    static T Read<T>(Func<DebugLog, T> read, T withoutEngine)
    {
        if (Running is not { } log) return withoutEngine;
        lock (log.sync) return read(log);
    }

    static void Write(Action<DebugLog> write)
    {
        var log = Running ?? throw new InvalidOperationException("No engine runs on this thread: the debug log's switches belong to a run.");
        lock (log.sync) write(log);
    }

    /// <summary>The in-memory log of the run: every line followed by "\n".</summary>
    public static string sLog => Read(static l => l.lines.ToString(), "");

    /// <summary>Records one line without a level.</summary>
    public static void Log(params object?[]? _sLog) => Record(null, _sLog);

    /// <summary>Records one line with a level.</summary>
    public static void Log(EORDER _eOrder, params object?[]? _sLog) => Record(_eOrder, _sLog);

    /// <summary>Replaces the per-level console switches; the map is shared, not copied.</summary>
    public static void LogSet(Dictionary<EORDER, bool> _dic_eLog) => dic_eLog = _dic_eLog;

    static void Record(EORDER? order, object?[]? values)
    {
        if (Running is not { } log)
        {
            // No run to keep it: the console still shows it, as the built-in switches would.
            DevConsole.Log(Line(DebugLog.DefaultTitle, values));
            return;
        }
        lock (log.sync)
        {
            if (log.bUDLLock || (log.bOnlyDebugBuildLog && !IsDevelopmentBuild(log))) return;
            log.sTmp = Line(log.sTitle, values);
            AddLog(log, log.sTmp);
            if (ShouldEcho(log, order)) DevConsole.Log(log.sTmp);
        }
    }

    static string Line(string title, object?[]? values)
    {
        var line = new StringBuilder(title).Append(" - ");
        // A bare null argument arrives as a null array: it is one missing value.
        foreach (var v in values ?? [null]) line.Append(TextOf(v)).Append(" : ");
        return line.ToString();
    }

    static bool ShouldEcho(DebugLog log, EORDER? order)
    {
        if (!log.bLogToConsole) return false;
        if (log.bAlwaysLog) return true;
        return order is { } level && log.dic_eLog.TryGetValue(level, out var on) && on;
    }

    /// <summary>Integers in decimal, booleans as True/False, enumerations by name, null as empty.</summary>
    static string TextOf(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Stores one finished line: always in memory, and in the log file while log mail is enabled.</summary>
    public static void AddLog(string _s)
    {
        if (Running is not { } log) return;
        lock (log.sync) AddLog(log, _s);
    }

    static void AddLog(DebugLog log, string line)
    {
        log.lines.Append(line).Append('\n');
        if (!log.bLogSendMail) return;
        string path = sFileName;
        try
        {
            // Finding the path may create the log folder, which can fail like the write itself.
            path = GetPath(log, sFileName);
            // Without a data folder the line stays in memory; the file is reset once one is known.
            if (path.Length == 0) return;
            if (!log.bLogFirst)
            {
                IsData(log, path, true);
                log.bLogFirst = true;
            }
            File.AppendAllText(path, line + "\n", Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line is already in memory; the file is only a convenience for the log mail.
            if (log.fileFailureReported) return;
            log.fileFailureReported = true;
            DevConsole.Warn($"The debug log file {path} cannot be written: {e.Message}");
        }
    }

    /// <summary>Where a log file of that name lives: directly in the data folder on ANDROID and IPHONE,
    /// in its "QzLog" folder (created when missing) on EDITOR and OTHER; empty for any other platform value
    /// or while no data folder is known.</summary>
    public static string GetPath(string _sFileName) => GetPath(Running, _sFileName);

    static string GetPath(DebugLog? log, string _sFileName)
    {
        if (Path.GetFileName(_sFileName) != _sFileName || _sFileName is "" or "." or "..")
            throw new ArgumentException($"\"{_sFileName}\" is not a plain file name.", nameof(_sFileName));
        var root = log?.DataRoot();
        if (log is null || root is null) return "";
        switch (log.ePlatform)
        {
            case EPLATFORM.ANDROID:
            case EPLATFORM.IPHONE:
                return Path.Combine(root, _sFileName);
            case EPLATFORM.EDITOR:
            case EPLATFORM.OTHER:
                var folder = Path.Combine(root, sLogFolder);
                Directory.CreateDirectory(folder);
                return Path.Combine(folder, _sFileName);
            default:
                return "";
        }
    }

    /// <summary>Whether a file exists at the path; deletes it when asked (and then still answers true).</summary>
    public static bool IsData(string _sFileName, bool _bDelete) => IsData(Running, _sFileName, _bDelete);

    static bool IsData(DebugLog? log, string _sFileName, bool _bDelete)
    {
        if (log is { ePlatform: EPLATFORM.EDITOR } && log.DataRoot() is { } root) Directory.CreateDirectory(Path.Combine(root, sLogFolder));
        if (!File.Exists(_sFileName)) return false;
        if (_bDelete) File.Delete(_sFileName);
        return true;
    }

    /// <summary>Mails the log to the receiver of the mail settings: the log file attached when there is one (also a file left
    /// by an earlier run, until this run stores its first line), else the in-memory log as the body.</summary>
    /// <remarks>Does nothing while the log is locked or log mail is off. The mail goes in the background; a setting that is
    /// missing or unreadable ends the attempt with a console error, never an exception.</remarks>
    /// <param name="_cDone">Called on the engine's thread with whether the server took the mail.</param>
    public static void LogSendMail(BoolDelegate? _cDone = null)
    {
        if (Running is not { } log) return;
        if (bUDLLock || (bOnlyDebugBuildLog && !IsDevelopmentBuild(log))) return;
        if (!bLogSendMail) return;
        var engine = log.engine;
        MailSettings mail;
        string file;
        try
        {
            mail = MailSettings.Read(engine.services.TryGet<GameSettings>());
            EMailSender.SetSender("LogMail", mail.sender, mail.password);
            EMailSender.SetServer(mail.host, mail.port);
            file = GetPath(sFileName);
            if (file.Length > 0 && !IsData(file, false)) file = "";
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or FormatException
                                      or CryptographicException or IOException or UnauthorizedAccessException)
        {
            DevConsole.Error("mail send is failed : " + e.Message);
            _cDone?.Invoke(false);
            return;
        }
        string subject = "LogMail : " + (engine.services.TryGet<IApplicationServices>()?.identifier ?? "");
        if (file.Length > 0) EMailSender.Send(mail.receiver, "File Attach", subject, [file], _cDone);
        else EMailSender.Send(mail.receiver, sLog, subject, [], _cDone);
    }

    static bool IsDevelopmentBuild(DebugLog log) => log.engine.services.TryGet<IApplicationServices>()?.isDevelopmentBuild ?? false;
}

/// <summary>The debug log of one run: its switches and its lines, held by the run's engine.</summary>
sealed class DebugLog(GameEngine engine)
{
    public const string DefaultTitle = "QZLOG";

    public readonly GameEngine engine = engine;
    // Calls from a thread other than the main one are serialised, so lines never interleave.
    public readonly object sync = new();
    public readonly StringBuilder lines = new();
    public bool bUDLLock, bOnlyDebugBuildLog, bAlwaysLog = true, bLogToConsole = true, bLogSendMail = true, bLogFirst, fileFailureReported;
    public string sTmp = "", sTitle = DefaultTitle;
    public Dictionary<EORDER, bool> dic_eLog = new();
    public EPLATFORM ePlatform = EPLATFORM.EDITOR;

    public string? DataRoot() => engine.services.TryGet<DataFolders>()?.root;
}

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

/// <summary>The game's process-wide debug log: one line per call, kept in memory for the whole run and,
/// while log mail is enabled, in the file "qzlog.txt" that every run starts afresh.</summary>
/// <remarks>The switches start with built-in defaults; the debug object <see cref="QZ_Debug"/> overwrites them once.
/// The log file lives in the data folder of the engine running on the calling thread.</remarks>
public static class UDL
{
    /// <summary>When set, logging does nothing at all.</summary>
    public static bool bUDLLock = false;
    /// <summary>When set, logging does nothing unless this is a development build.</summary>
    public static bool bOnlyDebugBuildLog = false;
    /// <summary>Echo every line to the console, whatever its level (still subject to <see cref="bLogToConsole"/>).</summary>
    public static bool bAlwaysLog = true;
    /// <summary>Master switch of the console echo.</summary>
    public static bool bLogToConsole = true;
    /// <summary>Keep the log file (and allow the log to be mailed).</summary>
    public static bool bLogSendMail = true;
    /// <summary>The last line built.</summary>
    public static string sTmp = "";
    /// <summary>Prefix of every line.</summary>
    public static string sTitle = "QZLOG";
    /// <summary>Console switch per level; a level it lacks counts as off.</summary>
    public static Dictionary<EORDER, bool> dic_eLog = new();
    /// <summary>Set once the log file has been reset in this run.</summary>
    public static bool bLogFirst = false;
    public static EPLATFORM ePlatform = EPLATFORM.EDITOR;

    /// <summary>Name of the log file.</summary>
    public const string sFileName = "qzlog.txt";
    /// <summary>Folder of the log file under the data folder on EDITOR and OTHER.</summary>
    public const string sLogFolder = "QzLog";

    static readonly StringBuilder _log = new();
    static readonly UTF8Encoding Utf8NoBom = new(false);
    // Calls from a thread other than the main one are serialised, so lines never interleave.
    static readonly object _sync = new();
    static bool _fileFailureReported;

    /// <summary>The in-memory log of the run: every line followed by "\n".</summary>
    public static string sLog
    {
        get { lock (_sync) return _log.ToString(); }
    }

    /// <summary>Records one line without a level.</summary>
    public static void Log(params object?[]? _sLog) => Record(null, _sLog);

    /// <summary>Records one line with a level.</summary>
    public static void Log(EORDER _eOrder, params object?[]? _sLog) => Record(_eOrder, _sLog);

    /// <summary>Replaces the per-level console switches; the map is shared, not copied.</summary>
    public static void LogSet(Dictionary<EORDER, bool> _dic_eLog)
    {
        lock (_sync) dic_eLog = _dic_eLog;
    }

    static void Record(EORDER? order, object?[]? values)
    {
        lock (_sync)
        {
            if (bUDLLock || (bOnlyDebugBuildLog && !IsDevelopmentBuild())) return;
            var line = new StringBuilder(sTitle).Append(" - ");
            // A bare null argument arrives as a null array: it is one missing value.
            foreach (var v in values ?? [null]) line.Append(TextOf(v)).Append(" : ");
            sTmp = line.ToString();
            AddLog(sTmp);
            if (ShouldEcho(order)) DevConsole.Log(sTmp);
        }
    }

    static bool ShouldEcho(EORDER? order)
    {
        if (!bLogToConsole) return false;
        if (bAlwaysLog) return true;
        return order is { } level && dic_eLog.TryGetValue(level, out var on) && on;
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
        lock (_sync)
        {
            _log.Append(_s).Append('\n');
            if (!bLogSendMail) return;
            string path = sFileName;
            try
            {
                // Finding the path may create the log folder, which can fail like the write itself.
                path = GetPath(sFileName);
                // Without a data folder (no engine yet) the line stays in memory; the file is reset once one is known.
                if (path.Length == 0) return;
                if (!bLogFirst)
                {
                    IsData(path, true);
                    bLogFirst = true;
                }
                File.AppendAllText(path, _s + "\n", Utf8NoBom);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The line is already in memory; the file is only a convenience for the log mail.
                if (_fileFailureReported) return;
                _fileFailureReported = true;
                DevConsole.Warn($"The debug log file {path} cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>Where a log file of that name lives: directly in the data folder on ANDROID and IPHONE,
    /// in its "QzLog" folder (created when missing) on EDITOR and OTHER; empty for any other platform value
    /// or while no data folder is known.</summary>
    public static string GetPath(string _sFileName)
    {
        if (Path.GetFileName(_sFileName) != _sFileName || _sFileName is "" or "." or "..")
            throw new ArgumentException($"\"{_sFileName}\" is not a plain file name.", nameof(_sFileName));
        var root = DataRoot();
        if (root is null) return "";
        switch (ePlatform)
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
    public static bool IsData(string _sFileName, bool _bDelete)
    {
        if (ePlatform == EPLATFORM.EDITOR && DataRoot() is { } root) Directory.CreateDirectory(Path.Combine(root, sLogFolder));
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
        if (bUDLLock || (bOnlyDebugBuildLog && !IsDevelopmentBuild())) return;
        if (!bLogSendMail) return;
        var engine = GameEngine.Current;
        MailSettings mail;
        string file;
        try
        {
            mail = MailSettings.Read(engine?.services.TryGet<GameSettings>());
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
        string subject = "LogMail : " + (engine?.services.TryGet<IApplicationServices>()?.identifier ?? "");
        if (file.Length > 0) EMailSender.Send(mail.receiver, "File Attach", subject, [file], _cDone);
        else EMailSender.Send(mail.receiver, sLog, subject, [], _cDone);
    }

    static string? DataRoot() => GameEngine.Current?.services.TryGet<DataFolders>()?.root;

    static bool IsDevelopmentBuild() => GameEngine.Current?.services.TryGet<IApplicationServices>()?.isDevelopmentBuild ?? false;

    /// <summary>Puts every switch back to its built-in default and empties the log (tests only; the game never resets it).</summary>
    internal static void ResetForTests()
    {
        lock (_sync)
        {
            bUDLLock = false;
            bOnlyDebugBuildLog = false;
            bAlwaysLog = true;
            bLogToConsole = true;
            bLogSendMail = true;
            sTmp = "";
            sTitle = "QZLOG";
            dic_eLog = new();
            bLogFirst = false;
            ePlatform = EPLATFORM.EDITOR;
            _log.Clear();
            _fileFailureReported = false;
        }
    }
}

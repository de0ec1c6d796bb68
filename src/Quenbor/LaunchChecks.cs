using System.Globalization;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.Resources;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor;

/// <summary>Checks of the command-line values, each giving one plain sentence that names what is wrong and what is valid.</summary>
public static class LaunchChecks
{
    /// <summary>Every scene <c>--scene</c> takes: the game's three, then the test scenes, as they are registered.</summary>
    public static IReadOnlyList<string> SceneNames => SceneNamesRead.Value;
    static readonly Lazy<IReadOnlyList<string>> SceneNamesRead = new(ReadSceneNames);

    static IReadOnlyList<string> ReadSceneNames()
    {
        var scratch = new GameEngine();
        Program.RegisterScenes(scratch);
        return scratch.scenes.names.ToList();
    }

    /// <summary>The interface language codes <c>--lang</c> takes, in the game's order.</summary>
    public static IEnumerable<string> LanguageCodes =>
        Enum.GetValues<ELANG>().Where(l => TopData.LanguageCode(l) is not null).Select(l => l.ToString().ToLowerInvariant().Replace('_', '-'));

    /// <summary>A frame count: a whole number of 1 or more.</summary>
    public static int Frames(string _sText) =>
        int.TryParse(_sText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n
            : throw new LaunchRefused($"--frames needs a whole number of frames, 1 or more; \"{Shown(_sText)}\" is not one.");

    /// <summary>A seed: any 32-bit whole number.</summary>
    public static int Seed(string _sText) =>
        int.TryParse(_sText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n
            : throw new LaunchRefused($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}; \"{Shown(_sText)}\" is not one.");

    /// <summary>A scene the game has.</summary>
    public static string Scene(string _sName) =>
        SceneNames.Contains(_sName, StringComparer.Ordinal) ? _sName
            : throw new LaunchRefused($"There is no scene \"{Shown(_sName)}\"; --scene takes one of {string.Join(", ", SceneNames)}.");

    /// <summary>A language code the game has texts of, in any letter case.</summary>
    public static string Language(string _sCode) =>
        LanguageCodes.Contains(_sCode.Trim().ToLowerInvariant(), StringComparer.Ordinal) ? _sCode.Trim()
            : throw new LaunchRefused($"There is no interface language \"{Shown(_sCode)}\"; --lang takes one of {string.Join(", ", LanguageCodes)}.");

    /// <summary>A PNG file to write: not a folder, in a folder that exists.</summary>
    public static string Screenshot(string _sPath) => OutputFile("--screenshot", "a PNG file", _sPath);

    /// <summary>A file an option writes: a regular file or none yet (never a device or a pipe, which the write would
    /// replace), in a folder that exists and can be written.</summary>
    static string OutputFile(string _sOption, string _sWhat, string _sPath)
    {
        if (string.IsNullOrWhiteSpace(_sPath)) throw new LaunchRefused($"{_sOption} needs the name of {_sWhat} to write.");
        var full = FullPath(_sOption, _sPath);
        var kind = FileKinds.Of(full);
        if (kind == FileKind.Folder || _sPath.EndsWith('/') || _sPath.EndsWith(Path.DirectorySeparatorChar))
            throw new LaunchRefused($"{_sOption} needs a file name, but {Shown(full)} is a folder.");
        if (kind == FileKind.Special)
            throw new LaunchRefused($"{_sOption} writes only a regular file, and {Shown(full)} is a device or a pipe.");
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            throw new LaunchRefused($"{_sOption} cannot write {Shown(full)}: the folder {Shown(folder)} does not exist.");
        if (System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(full)) > MaxNameBytes)
            throw new LaunchRefused($"{_sOption} cannot write {Shown(full)}: a file name may have at most {MaxNameBytes} bytes.");
        // Found out now, not when the run has played to its end and its output would be lost.
        var probe = Path.Combine(folder, $".quenbor-write-check-{Guid.NewGuid():N}");
        try { File.Create(probe, 1, FileOptions.DeleteOnClose).Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchRefused($"{_sOption} cannot write {Shown(full)}: {WriteReason(e, folder)}.");
        }
        return _sPath;
    }

    /// <summary>The longest file name the usual file systems take.</summary>
    const int MaxNameBytes = 255;

    /// <summary>A file an option reads: an existing regular file of at most <paramref name="_nMaxBytes"/> bytes.</summary>
    public static string InputFile(string _sOption, string _sWhat, string _sPath, long _nMaxBytes)
    {
        if (string.IsNullOrWhiteSpace(_sPath)) throw new LaunchRefused($"{_sOption} needs the name of {_sWhat} to read.");
        var full = FullPath(_sOption, _sPath);
        switch (FileKinds.Of(full))
        {
            case FileKind.Missing: throw new LaunchRefused($"{_sOption} cannot read {Shown(full)}: there is no such file.");
            case FileKind.Folder: throw new LaunchRefused($"{_sOption} needs {_sWhat}, but {Shown(full)} is a folder.");
            case FileKind.Special: throw new LaunchRefused($"{_sOption} reads only a regular file, and {Shown(full)} is a device or a pipe.");
        }
        long length;
        try { length = new FileInfo(full).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchRefused($"{_sOption} cannot read {Shown(full)}: {(e is UnauthorizedAccessException ? "you may not read it" : "the system refused it")}.");
        }
        if (length == 0) throw new LaunchRefused($"{_sOption} cannot use {Shown(full)}: the file is empty.");
        if (length > _nMaxBytes) throw new LaunchRefused($"{_sOption} refuses {Shown(full)}: at {length} bytes it is far too large to be {_sWhat}.");
        return _sPath;
    }

    static string FullPath(string _sOption, string _sPath)
    {
        try { return Path.GetFullPath(_sPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LaunchRefused($"{_sOption} needs a path, and \"{Shown(_sPath)}\" is not one.");
        }
    }

    static string Shown(string _sText) => GameSettings.Shown(_sText);

    /// <summary>Why no file could be made in a folder, in the game's words rather than the system's.</summary>
    static string WriteReason(Exception e, string _sFolder) => e switch
    {
        UnauthorizedAccessException => $"you may not write in {Shown(_sFolder)}",
        IOException io when (io.HResult & 0xFFFF) == 28 => $"the disk of {Shown(_sFolder)} is full",
        IOException io when (io.HResult & 0xFFFF) == 30 => $"{Shown(_sFolder)} is on a read-only disk",
        _ => $"no file can be made in {Shown(_sFolder)}",
    };

    /// <summary>The <c>--set</c> values as the settings read them; each must be Key=Value.</summary>
    public static string[] SettingArgs(string[] _sPairs)
    {
        foreach (var pair in _sPairs)
            if (pair.IndexOf('=') <= 0)
                throw new LaunchRefused($"--set needs Key=Value, such as --set Bot:UseItems=true; \"{Shown(pair)}\" is not one.");
        return _sPairs.SelectMany(s => new[] { "--set", s }).ToArray();
    }

    /// <summary>The window needs a display: without one the launch says so instead of failing deep in the graphics library.</summary>
    public static void Display()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return;
        // A local X display (":1") listens on a socket of its number; another host's cannot be checked here.
        bool local = x is { Length: > 1 } && x[0] == ':' && int.TryParse(x[1..].Split('.')[0], out _);
        if (string.IsNullOrEmpty(x) || (local && !File.Exists($"/tmp/.X11-unix/X{x[1..].Split('.')[0]}") && !AbstractX(x[1..].Split('.')[0])))
            throw new LaunchRefused("no display: run with --headless, or under a virtual display");
        if (!XDisplayProbe.Accepts())
            throw new LaunchRefused($"the display {Shown(x!)} does not let the game in (no permission to use it): run with --headless, or on a display you may use");
    }

    /// <summary>Whether an X server listens on the abstract socket of a display number (Linux only).</summary>
    static bool AbstractX(string _sNumber)
    {
        try { return File.ReadLines("/proc/net/unix").Any(l => l.EndsWith($"@/tmp/.X11-unix/X{_sNumber}", StringComparison.Ordinal)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>What <c>--record</c>, <c>--replay</c> and <c>--autoplay</c> ask for. A replay brings its own seed and
    /// length and, like a recording, starts from a new player's record, so those options do not go with it.</summary>
    public static PlayRun PlayRun(string? _sRecord, string? _sReplay, bool _bAutoplay, string? _sSeed, string? _sFrames, string? _sDataDir, bool _bWatch = false)
    {
        if (_bWatch && _sReplay is null) throw new LaunchRefused("--watch plays a replay in the window; it needs --replay FILE.");
        var tables = ReplayFile.TablesChecksum(new ResourceLoader());
        // The file first: a player handed a broken replay learns that before anything about the options.
        var replay = _sReplay is null ? null : ReplayFile.Load(InputFile("--replay", "a replay", _sReplay, ReplayFile.MaxBytes), tables);
        if (replay is not null && replay.ticks > MaxReplayTicks)
            throw new LaunchRefused($"--replay refuses {Shown(Path.GetFullPath(_sReplay!))}: it claims {replay.ticks} ticks, more than the {MaxReplayTicks} of a day's play.");
        if (replay is not null)
        {
            if (_sRecord is not null || _bAutoplay)
                throw new LaunchRefused("--replay plays a recorded game back; it goes with neither --record nor --autoplay.");
            if (_sSeed is not null || _sFrames is not null || _sDataDir is not null)
                throw new LaunchRefused("--replay plays the recorded seed and length from a new player's record; it takes no --seed, --frames or --data-dir.");
        }
        if (_sRecord is not null && _sDataDir is not null)
            throw new LaunchRefused("--record starts from a new player's record, so that the replay meets the same game; it takes no --data-dir.");
        return new PlayRun
        {
            recordPath = _sRecord is null ? null : OutputFile("--record", "a replay file", _sRecord),
            replay = replay,
            autoplay = _bAutoplay,
            watch = _bWatch,
            tables = tables,
        };
    }

    /// <summary>The longest replay played: 24 hours of physics steps of 0.02 s.</summary>
    public const int MaxReplayTicks = 24 * 60 * 60 * 50;

    /// <summary>The player's data folder: made when missing, refused when it is a file or cannot be made.</summary>
    public static string DataDir(string _sPath)
    {
        if (string.IsNullOrWhiteSpace(_sPath)) throw new LaunchRefused("--data-dir needs the path of a folder.");
        var full = Path.GetFullPath(_sPath);
        if (File.Exists(full)) throw new LaunchRefused($"--data-dir needs a folder, but {full} is a file.");
        for (var above = Path.GetDirectoryName(full); above is not null; above = Path.GetDirectoryName(above))
            if (File.Exists(above)) throw new LaunchRefused($"--data-dir {full} cannot be made: {above} is a file.");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new LaunchRefused($"--data-dir {Shown(full)} cannot be made: {WriteReason(e, Path.GetDirectoryName(full) ?? full)}.");
        }
        // A folder no file can ever be made in (a system folder such as /proc/1) is refused now. One that is read-only
        // or full for the moment is not: the game reads what it can, plays on and says it cannot save.
        var probe = Path.Combine(full, $".quenbor-write-check-{Guid.NewGuid():N}");
        try { File.Create(probe, 1, FileOptions.DeleteOnClose).Dispose(); }
        catch (IOException e) when ((e.HResult & 0xFFFF) is not (28 or 30) && Directory.Exists(full))
        {
            throw new LaunchRefused($"--data-dir {Shown(full)} cannot hold the player's data: {WriteReason(e, full)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return _sPath;
    }
}

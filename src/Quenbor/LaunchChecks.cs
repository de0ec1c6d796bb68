using System.Globalization;
using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Resources;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor;

/// <summary>A launch the game refuses: one plain sentence for the player, exit code 2.</summary>
public sealed class LaunchRefused(string message) : Exception(message);

/// <summary>Checks of the command-line values, each giving one plain sentence that names what is wrong and what is valid.</summary>
public static class LaunchChecks
{
    /// <summary>Every scene <c>--scene</c> takes: the game's three, then the test scenes, as they are registered.</summary>
    public static IReadOnlyList<string> SceneNames => _sceneNames ??= ReadSceneNames();
    static IReadOnlyList<string>? _sceneNames;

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
            : throw new LaunchRefused($"--frames needs a whole number of frames, 1 or more; \"{_sText}\" is not one.");

    /// <summary>A seed: any 32-bit whole number.</summary>
    public static int Seed(string _sText) =>
        int.TryParse(_sText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n
            : throw new LaunchRefused($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}; \"{_sText}\" is not one.");

    /// <summary>A scene the game has.</summary>
    public static string Scene(string _sName) =>
        SceneNames.Contains(_sName, StringComparer.Ordinal) ? _sName
            : throw new LaunchRefused($"There is no scene \"{_sName}\"; --scene takes one of {string.Join(", ", SceneNames)}.");

    /// <summary>A language code the game has texts of, in any letter case.</summary>
    public static string Language(string _sCode) =>
        LanguageCodes.Contains(_sCode.Trim().ToLowerInvariant(), StringComparer.Ordinal) ? _sCode.Trim()
            : throw new LaunchRefused($"There is no interface language \"{_sCode}\"; --lang takes one of {string.Join(", ", LanguageCodes)}.");

    /// <summary>A PNG file to write: not a folder, in a folder that exists.</summary>
    public static string Screenshot(string _sPath) => OutputFile("--screenshot", "a PNG file", _sPath);

    /// <summary>A file an option writes: not a folder, in a folder that exists.</summary>
    static string OutputFile(string _sOption, string _sWhat, string _sPath)
    {
        if (string.IsNullOrWhiteSpace(_sPath)) throw new LaunchRefused($"{_sOption} needs the name of {_sWhat} to write.");
        var full = Path.GetFullPath(_sPath);
        if (Directory.Exists(full) || _sPath.EndsWith('/') || _sPath.EndsWith(Path.DirectorySeparatorChar))
            throw new LaunchRefused($"{_sOption} needs a file name, but {full} is a folder.");
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            throw new LaunchRefused($"{_sOption} cannot write {full}: the folder {folder} does not exist.");
        return _sPath;
    }

    /// <summary>What <c>--record</c>, <c>--replay</c> and <c>--autoplay</c> ask for. A replay brings its own seed and
    /// length and, like a recording, starts from a new player's record, so those options do not go with it.</summary>
    public static PlayRun PlayRun(string? _sRecord, string? _sReplay, bool _bAutoplay, string? _sSeed, string? _sFrames, string? _sDataDir)
    {
        var tables = ReplayFile.TablesChecksum(new ResourceLoader());
        // The file first: a player handed a broken replay learns that before anything about the options.
        var replay = _sReplay is null ? null : ReplayFile.Load(_sReplay, tables);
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
            tables = tables,
        };
    }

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
            throw new LaunchRefused($"--data-dir {full} cannot be made: {e.Message}");
        }
        return _sPath;
    }
}

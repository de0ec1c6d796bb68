using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Quenbor.Engine.Resources;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The build's settings: identifiers of services, links, ad placements, endpoints.</summary>
/// <remarks>
/// Read from <c>appsettings.json</c> beside the executable, then a user file <c>settings.json</c> in the data folder,
/// then environment variables prefixed <c>QUENBOR_</c> (":" written as "__"), then the command line; later sources win.
/// Secrets belong in the user file or the environment, never in the repository.
/// </remarks>
public sealed class GameSettings
{
    readonly IConfiguration _config;

    public GameSettings(IConfiguration config) => _config = config;

    /// <exception cref="SettingsException">A settings file is not valid JSON (the message names the file and line).</exception>
    public static GameSettings Load(string baseDirectory, string? dataFolder, string[]? commandLine = null)
    {
        var files = new List<string> { Path.Combine(baseDirectory, BuildFile) };
        if (dataFolder is not null) files.Add(Path.Combine(dataFolder, "settings.json"));
        var b = new ConfigurationBuilder();
        foreach (var file in files)
        {
            CheckJson(file);
            b.AddJsonFile(file, optional: true);
        }
        b.AddEnvironmentVariables("QUENBOR_");
        if (commandLine is not null) b.AddInMemoryCollection(ParseOverrides(commandLine));
        try { return new GameSettings(b.Build()); }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            // A file that is JSON but not a settings object (an array at the top, a key given twice).
            throw new SettingsException($"The settings cannot be read: {e.Message}");
        }
    }

    /// <summary>Refuses a settings file that is not valid JSON, naming the file and the line, before the settings read it.</summary>
    static void CheckJson(string file)
    {
        switch (FileKinds.Of(file))
        {
            case FileKind.Missing: return;
            case FileKind.Folder: throw new SettingsException($"The settings file {file} is a folder; remove it or put the settings file in its place.");
            case FileKind.Special: throw new SettingsException($"The settings file {file} is not a regular file (a device or a pipe); remove it.");
        }
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes)
                throw new SettingsException($"The settings file {file} is larger than {MaxFileBytes / 1024} KB, far more than settings take; mend or remove it.");
            var bytes = File.ReadAllBytes(file);
            if (!System.Text.Unicode.Utf8.IsValid(bytes))
                throw new SettingsException($"The settings file {file} is not UTF-8 text; save it as UTF-8 or remove it.");
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The settings file {file} must hold one JSON object {{ … }}, not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}.");
        }
        catch (JsonException e)
        {
            throw new SettingsException($"The settings file {file} is not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}; mend or remove it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"The settings file {file} cannot be read: {e.Message}");
        }
    }

    /// <summary>The largest settings file read; settings take a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Settings given in memory (tests).</summary>
    public static GameSettings FromValues(IDictionary<string, string?> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    /// <summary>"--set Key=Value" pairs on the command line; a key given again (in any letter case, as settings
    /// compare keys) takes the last value.</summary>
    static Dictionary<string, string?> ParseOverrides(string[] args)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--set") continue;
            var pair = args[i + 1];
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            values.Remove(pair[..eq]);
            values[pair[..eq]] = pair[(eq + 1)..];
        }
        return values;
    }

    /// <summary>Every setting that holds a value, by its full key, with where it comes from.</summary>
    public IEnumerable<(string key, string value, SettingSource source)> Leaves()
    {
        foreach (var (key, value) in _config.AsEnumerable())
            if (value is not null) yield return (key, value, SourceKind(key));
    }

    /// <summary>The file of the build's own settings, beside the executable.</summary>
    public const string BuildFile = "appsettings.json";

    /// <summary>Whether the build's own settings file gives the key (whatever later sources do with it).</summary>
    public bool IsBuildSetting(string key) =>
        _config is IConfigurationRoot root && root.Providers.OfType<JsonConfigurationProvider>()
            .Any(p => Path.GetFileName(p.Source.Path) == BuildFile && p.TryGet(key, out _));

    SettingSource SourceKind(string key)
    {
        if (_config is not IConfigurationRoot root) return SettingSource.Memory;
        foreach (var provider in root.Providers.Reverse())
            if (provider.TryGet(key, out _))
                return provider switch
                {
                    JsonConfigurationProvider => SettingSource.File,
                    EnvironmentVariablesConfigurationProvider => SettingSource.Environment,
                    _ => SettingSource.CommandLine,
                };
        return SettingSource.Memory;
    }

    public string? Get(string key) => _config[key];

    public string Get(string key, string fallback) => _config[key] is { Length: > 0 } v ? v : fallback;

    /// <summary>A whole number; the fallback when the setting is not given.</summary>
    /// <exception cref="SettingsException">The setting holds something else, or lies outside <paramref name="min"/> to <paramref name="max"/>.</exception>
    public int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (_config[key] is not { } text) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw Refuse(key, text, $"a whole number{RangeText(min, max, int.MinValue, int.MaxValue)}");
        return v;
    }

    /// <summary>A finite number; the fallback when the setting is not given.</summary>
    /// <exception cref="SettingsException">The setting holds something else, or lies outside <paramref name="min"/> to <paramref name="max"/>.</exception>
    public float GetFloat(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (_config[key] is not { } text) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw Refuse(key, text, $"a number{RangeText(min, max, float.MinValue, float.MaxValue)}");
        return v;
    }

    /// <summary>True or false; the fallback when the setting is not given.</summary>
    /// <exception cref="SettingsException">The setting holds something else.</exception>
    public bool GetBool(string key, bool fallback)
    {
        if (_config[key] is not { } text) return fallback;
        return bool.TryParse(text, out var v) ? v : throw Refuse(key, text, "true or false");
    }

    /// <summary>The refusal of a setting's value, naming the setting, where it was given and what it may hold.</summary>
    public SettingsException Refuse(string key, string value, string expected) =>
        new($"The setting {Shown(key)} {SourceOf(key)} is \"{Shown(value)}\"; it must be {expected}.");

    /// <summary>A key or value as a sentence may show it: control characters written as escapes (a carriage return
    /// echoed raw would overwrite the line), and no more than 200 characters.</summary>
    public static string Shown(string text) =>
        string.Concat(text.Take(200).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString())) + (text.Length > 200 ? "…" : "");

    static string RangeText<T>(T min, T max, T lowest, T highest) where T : IEquatable<T>, IFormattable
    {
        string Text(T v) => v.ToString(null, CultureInfo.InvariantCulture);
        bool low = !min.Equals(lowest), high = !max.Equals(highest);
        return low && high ? $" from {Text(min)} to {Text(max)}" : low ? $" of {Text(min)} or more" : high ? $" of {Text(max)} or less" : "";
    }

    /// <summary>Where a setting's value comes from, as words of a sentence: the last source that gives it wins.</summary>
    public string SourceOf(string key)
    {
        if (_config is not IConfigurationRoot root) return "";
        foreach (var provider in root.Providers.Reverse())
        {
            if (!provider.TryGet(key, out _)) continue;
            return provider switch
            {
                JsonConfigurationProvider json => $"in {json.Source.FileProvider?.GetFileInfo(json.Source.Path ?? "").PhysicalPath ?? json.Source.Path}",
                EnvironmentVariablesConfigurationProvider => $"(environment variable QUENBOR_{key.Replace(":", "__", StringComparison.Ordinal)})",
                _ => "(--set on the command line)",
            };
        }
        return "";
    }

    /// <summary>The names of a section's children, in order, whether they hold a value or a section of their own.</summary>
    public IReadOnlyList<string> ChildNames(string key) => _config.GetSection(key).GetChildren().Select(c => c.Key).ToList();

    /// <summary>The children of a section as key → value (for lists of links or placements).</summary>
    public IReadOnlyDictionary<string, string> Section(string key) =>
        _config.GetSection(key).GetChildren().Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!);
}

/// <summary>Where a setting's value came from.</summary>
public enum SettingSource { File, Environment, CommandLine, Memory }

/// <summary>A settings file or value the game refuses; the message is one plain sentence naming it and what is valid.</summary>
public sealed class SettingsException(string message) : Exception(message);

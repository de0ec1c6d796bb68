using Microsoft.Extensions.Configuration;

namespace Quenbor.Platform.Services;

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

    public static GameSettings Load(string baseDirectory, string? dataFolder, string[]? commandLine = null)
    {
        var b = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory, "appsettings.json"), optional: true);
        if (dataFolder is not null) b.AddJsonFile(Path.Combine(dataFolder, "settings.json"), optional: true);
        b.AddEnvironmentVariables("QUENBOR_");
        if (commandLine is not null) b.AddInMemoryCollection(ParseOverrides(commandLine));
        return new GameSettings(b.Build());
    }

    /// <summary>Settings given in memory (tests).</summary>
    public static GameSettings FromValues(IDictionary<string, string?> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    /// <summary>"--set Key=Value" pairs on the command line.</summary>
    static IEnumerable<KeyValuePair<string, string?>> ParseOverrides(string[] args)
    {
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--set") continue;
            var pair = args[i + 1];
            int eq = pair.IndexOf('=');
            if (eq > 0) yield return new(pair[..eq], pair[(eq + 1)..]);
        }
    }

    public string? Get(string key) => _config[key];

    public string Get(string key, string fallback) => _config[key] is { Length: > 0 } v ? v : fallback;

    public int GetInt(string key, int fallback) => int.TryParse(_config[key], out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) =>
        float.TryParse(_config[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => bool.TryParse(_config[key], out var v) ? v : fallback;

    /// <summary>The names of a section's children, in order, whether they hold a value or a section of their own.</summary>
    public IReadOnlyList<string> ChildNames(string key) => _config.GetSection(key).GetChildren().Select(c => c.Key).ToList();

    /// <summary>The children of a section as key → value (for lists of links or placements).</summary>
    public IReadOnlyDictionary<string, string> Section(string key) =>
        _config.GetSection(key).GetChildren().Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!);
}

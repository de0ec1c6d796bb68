using System.Globalization;
using System.Text;

namespace Quenbor.GameServices.Runs;

/// <summary>What the server reads of a replay before it pays for playing it: its game version, seed, settings, length,
/// the end it claims, and the player's record it starts from (null for a run that starts from a new player's).
/// Everything else is the game's to judge when it plays the file.</summary>
public sealed record ReplayFacts(string game, int seed, int settings, int ticks, long score, string hash, string played, string? record)
{
    const string Magic = "Quenbor replay ";

    /// <summary>Reads the facts, or says in a few words why the bytes are not a replay.</summary>
    public static (ReplayFacts? facts, string? problem) Read(byte[] bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return (null, "the replay is not a replay (not even text)"); }
        if (!text.StartsWith(Magic, StringComparison.Ordinal)) return (null, "the replay is not a replay");
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string? game = Value(lines, "game ");
        if (game is null || !int.TryParse(Value(lines, "seed "), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
            return (null, "the replay is damaged");
        int settings = lines.Count(l => l.StartsWith("setting ", StringComparison.Ordinal));
        // The end is the line before the checksum.
        var end = lines.Length >= 2 ? lines[^2].Split(' ') : [];
        // The game writes how the run ended after the hash (left or stopped).
        if (end is not ["end", var t, "score", var s, "hash", var h, ..]
            || !int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int ticks)
            || !long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long score))
            return (null, "the replay is damaged");
        // What was played: the actions by tick, between the head and the end.
        var actions = lines.SkipWhile(l => !l.StartsWith("seed ", StringComparison.Ordinal)).Skip(1)
            .Where(l => !l.StartsWith("setting ", StringComparison.Ordinal) && !l.StartsWith("record ", StringComparison.Ordinal)).Take(Math.Max(0, lines.Length - 2));
        var played = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', actions.TakeWhile(l => !l.StartsWith("end ", StringComparison.Ordinal))))));
        // The record comes right after the settings, before the first action.
        string? record = lines.Skip(6 + settings).FirstOrDefault() is { } r && r.StartsWith("record ", StringComparison.Ordinal) ? r[7..] : null;
        return (new ReplayFacts(game, seed, settings, ticks, score, h, played, record), null);
    }

    static string? Value(string[] lines, string key) =>
        lines.Take(8).FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) is { } line ? line[key.Length..] : null;
}

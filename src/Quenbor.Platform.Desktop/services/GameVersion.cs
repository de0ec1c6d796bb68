using System.Globalization;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>A version of the game as dotted whole numbers ("1.2", "1.10.3"), compared part by part with missing parts as
/// zero, so "1.10" is newer than "1.9" and "1.0" equals "1.0.0".</summary>
public sealed class GameVersion : IComparable<GameVersion>
{
    readonly int[] _parts;

    GameVersion(int[] parts) => _parts = parts;

    /// <summary>Reads a version of one to four dotted whole numbers (invariant digits only); null for anything else.</summary>
    public static GameVersion? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var pieces = text.Trim().Split('.');
        if (pieces.Length > 4) return null;
        var parts = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            // Digits only: no signs, spaces or exponents sneak in through the number parser.
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit)
                || !int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return null;
        }
        return new GameVersion(parts);
    }

    public int CompareTo(GameVersion? other)
    {
        if (other is null) return 1;
        for (int i = 0; i < Math.Max(_parts.Length, other._parts.Length); i++)
        {
            int a = i < _parts.Length ? _parts[i] : 0, b = i < other._parts.Length ? other._parts[i] : 0;
            if (a != b) return a.CompareTo(b);
        }
        return 0;
    }

    /// <summary>True when <paramref name="older"/> and <paramref name="newer"/> both read as versions and the first is older.</summary>
    public static bool IsOlder(string? older, string? newer) =>
        TryParse(older) is { } a && TryParse(newer) is { } b && a.CompareTo(b) < 0;

    public override string ToString() => string.Join('.', _parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>Which addresses a service may reach: https anywhere, plain http only to this machine.</summary>
public static class ServiceAddress
{
    /// <summary>The address as a URI, or null with the reason when it is missing, malformed or plain http off this machine.</summary>
    public static Uri? Check(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address)) { reason = "no address is set"; return null; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            reason = $"\"{address}\" is not an http or https address";
            return null;
        }
        if (uri.Scheme == "http" && !uri.IsLoopback)
        {
            reason = $"{uri.GetLeftPart(UriPartial.Path)} must use https (plain http only to this machine)";
            return null;
        }
        return uri;
    }
}

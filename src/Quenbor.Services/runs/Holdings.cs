using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quenbor.GameServices.Runs;

/// <summary>What a player's record holds that a game can start from: items by id (gold among them) and the owned parts
/// of each skin (1 the ball set, 2 the background), and which set and background are worn. Read from the record's JSON
/// as the game writes it (<c>dic_Item</c>, <c>dic_Skin</c>, <c>nSelectBall</c>, <c>nSelectSkin</c>).</summary>
public sealed record Holdings(IReadOnlyDictionary<int, long> items, IReadOnlyDictionary<int, int> skins, int ballSet, int background)
{
    /// <summary>The skin every player owns whole from the start.</summary>
    public const int FirstSkin = 1;

    const int BallPart = 1, BackgroundPart = 2;

    /// <summary>What a new player starts with (a replay without a record starts from it): three of each of the four
    /// items, no gold, the first skin whole and worn.</summary>
    public static readonly Holdings NewPlayer = new(
        new Dictionary<int, long> { [10001] = 3, [10002] = 3, [10003] = 3, [10004] = 3 },
        new Dictionary<int, int> { [FirstSkin] = BallPart | BackgroundPart }, FirstSkin, FirstSkin);

    static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>Reads a record; null when it is not one.</summary>
    /// <param name="strict">A record a replay starts from: every entry must be a whole number, and an entry given twice
    /// counts at its largest. A saved game is read as the game reads it: what is not a number counts for nothing, the
    /// last of an entry given twice holds.</param>
    public static Holdings? Read(string json, bool strict)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var root = doc.RootElement;
            var items = Map(root, "dic_Item", strict);
            var skins = Map(root, "dic_Skin", strict);
            int? ball = Number(root, "nSelectBall", strict), background = Number(root, "nSelectSkin", strict);
            if (items is null || skins is null || ball is null || background is null) return null;
            return new Holdings(items, skins.ToDictionary(p => p.Key, p => (int)(p.Value & (BallPart | BackgroundPart))), ball.Value, background.Value);
        }
        catch (JsonException) { return null; }
    }

    static Dictionary<int, long>? Map(JsonElement root, string name, bool strict)
    {
        var map = new Dictionary<int, long>();
        if (!root.TryGetProperty(name, out var v)) return strict ? null : map;
        if (v.ValueKind != JsonValueKind.Object) return strict ? null : map;
        foreach (var entry in v.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                || entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt64(out long amount))
            {
                if (strict) return null;
                continue;
            }
            map[id] = strict && map.TryGetValue(id, out long before) ? Math.Max(before, amount) : amount;
        }
        return map;
    }

    static int? Number(JsonElement root, string name, bool strict)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        return strict ? null : FirstSkin;
    }

    /// <summary>What this (a run's start) holds beyond <paramref name="had"/> (what the player's saved games held), in
    /// words; null when nothing.</summary>
    public string? Beyond(IReadOnlyList<Holdings> had)
    {
        long Had(int id) => had.Count == 0 ? 0 : had.Max(h => h.items.GetValueOrDefault(id));
        int Owned(int skin) => had.Aggregate(skin == FirstSkin ? BallPart | BackgroundPart : 0, (parts, h) => parts | h.skins.GetValueOrDefault(skin));
        foreach (var (id, amount) in items.OrderBy(p => p.Key))
            if (amount > Math.Max(0, Had(id)))
                return string.Create(CultureInfo.InvariantCulture, $"{amount} of item {id}, where the player's saved game held {Math.Max(0, Had(id))}");
        foreach (var (skin, parts) in skins.OrderBy(p => p.Key))
            if ((parts & ~Owned(skin)) != 0) return string.Create(CultureInfo.InvariantCulture, $"skin {skin}, which the player's saved game does not own");
        if ((Owned(ballSet) & BallPart) == 0) return string.Create(CultureInfo.InvariantCulture, $"ball set {ballSet} worn, which the player's saved game does not own");
        if ((Owned(background) & BackgroundPart) == 0) return string.Create(CultureInfo.InvariantCulture, $"background {background} worn, which the player's saved game does not own");
        return null;
    }

    /// <summary>A compact form kept with a ticket.</summary>
    public string Write() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["dic_Item"] = items.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value),
        ["dic_Skin"] = skins.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value),
        ["nSelectBall"] = ballSet,
        ["nSelectSkin"] = background,
    });

    /// <summary>A saved game's data as held; null when it does not read as a player's record.</summary>
    public static Holdings? OfSave(byte[] data)
    {
        try { return Read(new UTF8Encoding(false, true).GetString(data), strict: false); }
        catch (DecoderFallbackException) { return null; }
    }
}

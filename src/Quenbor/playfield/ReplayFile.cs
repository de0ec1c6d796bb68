using System.Globalization;
using System.Reflection;
using System.Text;
using Quenbor.Foundation;
using Quenbor.Engine.Resources;

namespace Quenbor.Playfield;

/// <summary>A recorded game as a small text file a player can share and anyone can check: what the game needs to play it
/// again (its version, the tables, the physics in force, the step, the seed and the settings given), every player action
/// with the round's tick it took effect on, and the game's end (its ticks, score and play-field hash).</summary>
/// <remarks>
/// <code>
/// Quenbor replay 2
/// game 1.4.0
/// tables 0123456789abcdef
/// physics 0 89abcdef01234567
/// step 0.02
/// seed 42
/// setting Bot:UseItems=true
/// 130 press -0.52
/// 131 move 2.1
/// 140 release
/// ended stopped
/// end 3600 score 1234 hash fedcba9876543210
/// check fedcba9876543210
/// </code>
/// A replay of one game (every game the player plays is recorded, see <see cref="GameRecorder"/>) also carries the
/// player's record as the game began (<c>record</c>, its JSON on one line) and whether the run had shown its first game
/// (<c>run ad 1</c>); its seed is the game's, taken at its start, and its ticks count from the start. Such a file is
/// written as the game goes, line by line: one whose game was cut off (the program killed) has no end and no checksum,
/// and plays back to its last action.
/// One line a fact, keyed by its first word, so a reader can tell what each line is and a later version can add lines.
/// Ticks are physics steps of <c>step</c> seconds counted while a round is on screen (see <see cref="RoundInput.tick"/>),
/// so the file plays back the same at any frame rate. The last line is a checksum of everything above it, so a damaged
/// or edited file is refused instead of replaying something else. Numbers are written in the invariant culture, floats
/// so that they read back bit for bit.
/// </remarks>
public sealed record ReplayFile(int seed, string tables, int ticks, IReadOnlyList<PlayerAction> actions)
{
    /// <summary>The first line of every replay.</summary>
    public const string Magic = "Quenbor replay";

    /// <summary>The format this game writes and reads.</summary>
    public const int Version = 2;

    /// <summary>Larger files are refused unread: no game of ours comes near.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>The version of the game that recorded it.</summary>
    public string game { get; init; } = "";

    /// <summary>The physics row in force: its index and a fingerprint of its values.</summary>
    public string physics { get; init; } = "";

    /// <summary>Seconds of one physics step (one tick).</summary>
    public float step { get; init; } = 0.02f;

    /// <summary>The settings given to the recorded run (<c>Key=Value</c>), given again to its replay.</summary>
    public IReadOnlyList<string> settings { get; init; } = [];

    /// <summary>The score the game ended on.</summary>
    public int score { get; init; }

    /// <summary>The play-field hash the game ended on (see <see cref="PlayfieldHash"/>).</summary>
    public string hash { get; init; } = "";

    /// <summary>A replay of one game: the player's record (JSON) as the game began; null for a recorded run.</summary>
    public string? record { get; init; }

    /// <summary>A replay of one game: whether its run had already begun a game (an interstitial may come at its start).</summary>
    public bool runAd { get; init; }

    /// <summary>The file ends where its game was cut off: it has no end, its hash and score are unknown.</summary>
    public bool unfinished { get; init; }

    /// <summary>The game ended by being left for the next round (its hash is that of the moment it was left); otherwise
    /// the run stopped at its last tick (the window closed, the frames ran out).</summary>
    public bool left { get; init; }

    static readonly string[] Names = Enum.GetNames<EPlayerAction>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>The checksum of the game tables the game ships with; a replay of other tables would play another game.</summary>
    public static string TablesChecksum(ResourceLoader resources)
    {
        var h = new Fnv64();
        foreach (var name in new[] { TableManager.SELECT_TABLE, TableManager.PHYSICS_TABLE, TableManager.BALL_TABLE, TableManager.SHOP_TABLE, TableManager.INVENTORY_TABLE })
        {
            h.Add(name);
            h.Add(resources.LoadText("Table/" + name)?.text ?? "");
        }
        return h.value.ToString("x16");
    }

    /// <summary>The physics row as a replay names it: its index and a fingerprint of every value (a tuned row differs).</summary>
    public static string PhysicsFingerprint(Table_PhysicsData row)
    {
        var h = new Fnv64();
        foreach (var field in typeof(Table_PhysicsData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            h.Add(field.Name);
            h.Add(Convert.ToString(field.GetValue(row), CultureInfo.InvariantCulture) ?? "");
        }
        return $"{row.nIndex.ToString(CultureInfo.InvariantCulture)} {h.value:x16}";
    }

    /// <summary>A player's record as a replay keeps it: the record's JSON without the items it holds none of. The
    /// stock lists every item the game ever asked about, ten thousand of them at 0, and a missing item counts as 0,
    /// so the game plays the same from either; replays that kept the zeros still read as they are.</summary>
    public static string CompactRecord(string record)
    {
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(record) is not System.Text.Json.Nodes.JsonObject root
                || root["dic_Item"] is not System.Text.Json.Nodes.JsonObject items) return record;
            foreach (var (id, _) in items.Where(p => p.Value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out long n) && n == 0).ToList())
                items.Remove(id);
            return root.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { return record; }
    }

    /// <summary>The lines up to the actions: what a stream writes first.</summary>
    public string Head()
    {
        var inv = CultureInfo.InvariantCulture;
        var head = new StringBuilder();
        head.Append(inv, $"{Magic} {Version}\ngame {game}\ntables {tables}\nphysics {physics}\nstep {step:R}\nseed {seed}\n");
        foreach (var s in settings) head.Append("setting ").Append(s).Append('\n');
        if (record is not null) head.Append("record ").Append(record.ReplaceLineEndings(" ")).Append('\n').Append(runAd ? "run ad 1\n" : "run ad 0\n");
        return head.ToString();
    }

    /// <summary>One action's line.</summary>
    public static string Line(PlayerAction a)
    {
        var inv = CultureInfo.InvariantCulture;
        if (a.kind == EPlayerAction.Punch) return string.Create(inv, $"{a.tick} {Names[(int)a.kind]} {a.x:R} {a.y:R}\n");
        return HasX(a.kind) ? string.Create(inv, $"{a.tick} {Names[(int)a.kind]} {a.x:R}\n") : string.Create(inv, $"{a.tick} {Names[(int)a.kind]}\n");
    }

    /// <summary>The closing line and the checksum over the whole text before it.</summary>
    public static string Tail(string bodySoFar, int ticks, int score, string hash, bool left)
    {
        // How it ended on a line of its own: the end line keeps its shape, which readers of the score rely on.
        var end = string.Create(CultureInfo.InvariantCulture, $"ended {(left ? "left" : "stopped")}\nend {ticks} score {score} hash {hash}\n");
        return end + "check " + Check(bodySoFar + end) + "\n";
    }

    /// <summary>The file's text.</summary>
    public string Write()
    {
        var body = new StringBuilder(Head());
        foreach (var a in actions) body.Append(Line(a));
        var text = body.ToString();
        return text + Tail(text, ticks, score, hash, left);
    }

    /// <summary>Writes the file (whole, or not at all: a partly written file would be refused as damaged anyway).</summary>
    public void Save(string path) => Quenbor.Engine.Resources.FileKinds.Replace(path, temp => File.WriteAllText(temp, Write()));

    /// <summary>Reads a replay, refusing in one sentence a file that is missing, foreign, damaged, of another version or of
    /// other tables than <paramref name="tables"/>.</summary>
    /// <exception cref="LaunchRefused">The file cannot be replayed.</exception>
    public static ReplayFile Load(string path, string tables)
    {
        var full = Path.GetFullPath(path);
        string text;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) throw new LaunchRefused($"--replay cannot read {full}: there is no such file.");
            if (info.Length > MaxBytes) throw new LaunchRefused($"--replay refuses {full}: at {info.Length} bytes it is far too large to be a replay.");
            text = File.ReadAllText(full, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            throw new LaunchRefused($"--replay refuses {full}: it is not a Quenbor replay (not even text).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchRefused($"--replay cannot read {full}: {e.Message.TrimEnd('.')}.");
        }
        return Parse(text, full, tables);
    }

    /// <summary>Reads a replay's text; <paramref name="name"/> names it in a refusal.</summary>
    public static ReplayFile Parse(string text, string name, string tables)
    {
        if (!text.StartsWith(Magic + " ", StringComparison.Ordinal))
            throw new LaunchRefused($"--replay refuses {name}: it is not a Quenbor replay.");
        var lines = text.Split('\n');
        if (lines[0] != $"{Magic} {Version}")
            throw new LaunchRefused($"--replay refuses {name}: it was written by another version of the game (\"{lines[0]}\", this one reads \"{Magic} {Version}\").");
        int checkAt = text.LastIndexOf("\ncheck ", StringComparison.Ordinal) + 1;
        // A game's stream cut off by a kill ends on its last whole action, with neither end nor checksum.
        int endAt = text.LastIndexOf("\nend ", StringComparison.Ordinal);
        bool cut = checkAt <= 0 && endAt < 0 && text.Contains("\nrecord ", StringComparison.Ordinal);
        if (!cut && (checkAt <= 0 || !text.EndsWith('\n') || text[(checkAt + 6)..^1] != Check(text[..checkAt])))
            throw Damaged(name, "its checksum does not match its contents");
        var body = (cut ? text[..(text.LastIndexOf('\n') + 1)] : text[..checkAt]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var inv = CultureInfo.InvariantCulture;
        string game = Header(body, 1, "game", name, s => s);
        string recordedTables = Header(body, 2, "tables", name, s => s);
        string physics = Header(body, 3, "physics", name, s => s);
        float step = Header(body, 4, "step", name, s => float.Parse(s, NumberStyles.Float, inv));
        int seed = Header(body, 5, "seed", name, s => int.Parse(s, NumberStyles.Integer, inv));
        if (recordedTables != tables)
            throw new LaunchRefused($"--replay refuses {name}: it was recorded with other game tables (checksum {recordedTables}, this game's is {tables}).");
        int at = 6;
        var settings = new List<string>();
        for (; at < body.Length && body[at].StartsWith("setting ", StringComparison.Ordinal); at++) settings.Add(body[at][8..]);
        string? record = null;
        bool runAd = false;
        if (at < body.Length && body[at].StartsWith("record ", StringComparison.Ordinal))
        {
            record = body[at++][7..];
            if (at >= body.Length || body[at] is not ("run ad 0" or "run ad 1")) throw Damaged(name, $"line {at + 1} should say how the run stood");
            runAd = body[at++] == "run ad 1";
        }
        var actions = new List<PlayerAction>();
        for (; at < body.Length - (cut ? 0 : 2); at++) actions.Add(Action(body[at], at + 1, actions.Count > 0 ? actions[^1] : null, name));
        if (cut)
        {
            return new ReplayFile(seed, recordedTables, actions.Count > 0 ? actions[^1].tick + 1 : 0, actions)
            {
                game = game, physics = physics, step = step, settings = settings, record = record, runAd = runAd, unfinished = true,
            };
        }
        bool left = at < body.Length && body[at] == "ended left";
        if (at >= body.Length || body[at] is not ("ended left" or "ended stopped")) throw Damaged(name, $"line {at + 1} should say how the game ended");
        at++;
        var end = at < body.Length ? body[at].Split(' ') : [];
        if (end is not ["end", var t, "score", var sc, "hash", var h]
            || !int.TryParse(t, NumberStyles.None, inv, out int ticks) || !int.TryParse(sc, NumberStyles.Integer, inv, out int score))
            throw Damaged(name, $"line {at + 1} should give its end");
        if (actions.Count > 0 && actions[^1].tick > ticks) throw Damaged(name, $"line {at} is out of order");
        return new ReplayFile(seed, recordedTables, ticks, actions)
        {
            game = game, physics = physics, step = step, settings = settings, score = score, hash = h, record = record, runAd = runAd,
            left = left,
        };
    }

    static T Header<T>(string[] body, int line, string key, string name, Func<string, T> read)
    {
        if (body.Length <= line || !body[line].StartsWith(key + " ", StringComparison.Ordinal))
            throw Damaged(name, $"line {line + 1} should give the {key}");
        try { return read(body[line][(key.Length + 1)..]); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw Damaged(name, $"line {line + 1} holds no valid {key}");
        }
    }

    static PlayerAction Action(string line, int number, PlayerAction? before, string name)
    {
        var parts = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        int kind = parts.Length >= 2 ? Array.IndexOf(Names, parts[1]) : -1;
        bool withX = kind >= 0 && HasX((EPlayerAction)kind), withY = kind == (int)EPlayerAction.Punch;
        float x = 0, y = 0;
        if (kind < 0 || parts.Length != 2 + (withX ? 1 : 0) + (withY ? 1 : 0)
            || !int.TryParse(parts[0], NumberStyles.None, inv, out int tick)
            || withX && !Number(parts[2], out x) || withY && !Number(parts[3], out y))
            throw Damaged(name, $"line {number} is not an action");
        if (before is { } b && tick < b.tick)
            throw Damaged(name, $"line {number} is out of order");
        return new PlayerAction(tick, (EPlayerAction)kind, x, y);

        bool Number(string text, out float value) => float.TryParse(text, NumberStyles.Float, inv, out value) && float.IsFinite(value);
    }

    /// <summary>Actions written with a number: the finger's x, the item's place, whether a closed ad had paid; the punch
    /// with two, the point pressed.</summary>
    static bool HasX(EPlayerAction kind) => kind is EPlayerAction.Press or EPlayerAction.Move or EPlayerAction.Item or EPlayerAction.CloseAd
        or EPlayerAction.Punch;

    static LaunchRefused Damaged(string name, string why) => new($"--replay refuses {name}: the file is damaged ({why}).");

    static string Check(string body)
    {
        var h = new Fnv64();
        h.Add(body);
        return h.value.ToString("x16");
    }
}

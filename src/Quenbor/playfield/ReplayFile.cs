using System.Globalization;
using System.Text;
using Quenbor.Foundation;
using Quenbor.Platform.Resources;

namespace Quenbor.Playfield;

/// <summary>A recorded run as a small text file a player can share: the seed, the tables' checksum, the run's length in
/// frames (of <see cref="FrameSeconds"/> each) and every player action with its frame and physics step.</summary>
/// <remarks>
/// <code>
/// Quenbor replay 1
/// seed 42
/// tables 0123456789abcdef
/// frames 3600
/// 130 108 press -0.52
/// 131 109 move 2.1
/// check fedcba9876543210
/// </code>
/// The last line is a checksum of everything above it, so a damaged or edited file is refused instead of replaying
/// something else. Numbers are written in the invariant culture, floats so that they read back bit for bit.
/// </remarks>
public sealed record ReplayFile(int seed, string tables, int frames, IReadOnlyList<PlayerAction> actions)
{
    /// <summary>The first line of every replay.</summary>
    public const string Magic = "Quenbor replay";

    /// <summary>The format this game writes and reads.</summary>
    public const int Version = 1;

    /// <summary>Seconds of every frame of a recorded or replayed run.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Larger files are refused unread: no game of ours comes near.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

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

    /// <summary>The file's text.</summary>
    public string Write()
    {
        var body = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        body.Append(inv, $"{Magic} {Version}\nseed {seed}\ntables {tables}\nframes {frames}\n");
        foreach (var a in actions)
        {
            body.Append(inv, $"{a.frame} {a.step} {Names[(int)a.kind]}");
            if (HasX(a.kind)) body.Append(inv, $" {a.x:R}");
            body.Append('\n');
        }
        // The checksum first: an interpolated append would add "check " to the text before it is summed.
        var check = Check(body.ToString());
        return body.Append("check ").Append(check).Append('\n').ToString();
    }

    /// <summary>Writes the file (whole, or not at all: a partly written file would be refused as damaged anyway).</summary>
    public void Save(string path) => Platform.Storage.FileKinds.Replace(path, temp => File.WriteAllText(temp, Write()));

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
        int checkAt = text.LastIndexOf("check ", StringComparison.Ordinal);
        if (checkAt < 0 || !text.EndsWith('\n') || text[checkAt - 1] != '\n' || text[(checkAt + 6)..^1] != Check(text[..checkAt]))
            throw Damaged(name, "its checksum does not match its contents");
        var body = text[..checkAt].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int seed = Header(body, 1, "seed", name, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        string recordedTables = Header(body, 2, "tables", name, s => s);
        int frames = Header(body, 3, "frames", name, s => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture));
        if (recordedTables != tables)
            throw new LaunchRefused($"--replay refuses {name}: it was recorded with other game tables (checksum {recordedTables}, this game's is {tables}).");
        var actions = new List<PlayerAction>(body.Length - 4);
        for (int i = 4; i < body.Length; i++) actions.Add(Action(body[i], i + 1, frames, actions.Count > 0 ? actions[^1] : null, name));
        return new ReplayFile(seed, recordedTables, frames, actions);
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

    static PlayerAction Action(string line, int number, int frames, PlayerAction? before, string name)
    {
        var parts = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        int kind = parts.Length >= 3 ? Array.IndexOf(Names, parts[2]) : -1;
        bool withX = kind >= 0 && HasX((EPlayerAction)kind);
        float x = 0;
        if (kind < 0 || parts.Length != (withX ? 4 : 3)
            || !int.TryParse(parts[0], NumberStyles.None, inv, out int frame)
            || !int.TryParse(parts[1], NumberStyles.None, inv, out int step)
            || withX && !(float.TryParse(parts[3], NumberStyles.Float, inv, out x) && float.IsFinite(x)))
            throw Damaged(name, $"line {number} is not an action");
        if (frame >= frames || before is { } b && (frame < b.frame || step < b.step))
            throw Damaged(name, $"line {number} is out of order");
        return new PlayerAction(frame, step, (EPlayerAction)kind, x);
    }

    /// <summary>Actions written with a number: the finger's x, or the item's place.</summary>
    static bool HasX(EPlayerAction kind) => kind is EPlayerAction.Press or EPlayerAction.Move or EPlayerAction.Item;

    static LaunchRefused Damaged(string name, string why) => new($"--replay refuses {name}: the file is damaged ({why}).");

    static string Check(string body)
    {
        var h = new Fnv64();
        h.Add(body);
        return h.value.ToString("x16");
    }
}

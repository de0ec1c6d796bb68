using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Resources;
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor;

/// <summary>Opens a replay in the viewer inside the player's own window: the game of the replay takes the window, the
/// player's game stands still behind it, and Escape gives the window back.</summary>
/// <remarks>The viewer is a run of its own (<c>--replay FILE --watch</c>, on an engine of its own), from a private folder
/// holding a copy of the recorded player's record, so what it plays can never write to the player's record, stock, best
/// score, board, analytics or replays. A replay this build cannot play as it was played (another version of the game,
/// other tables, another format) is refused before anything starts, rather than shown as a wrong game.</remarks>
public class ReplayWatch(GameEngine engine) : IReplayViewing
{
    /// <summary>The sentence (a text key) for a replay of another version of the game or other tables.</summary>
    public const string OtherVersion = "이 리플레이는 다른 버전의 게임으로 녹화되어 볼 수 없습니다";

    /// <summary>The sentence (a text key) for a replay that cannot be read or started.</summary>
    public const string Unreadable = "리플레이를 열 수 없습니다";

    string? _tables;

    /// <summary>The checksum of this build's tables, read once.</summary>
    string tables => _tables ??= ReplayFile.TablesChecksum(new ResourceLoader());

    /// <summary>Watches a replay file; null when the viewer opens, else why not (a text key).</summary>
    public string? Watch(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > ReplayFile.MaxBytes) return Unreadable;
            return Watch(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevConsole.Warn($"The replay could not be read: {e.Message}");
            return Unreadable;
        }
    }

    /// <summary>Watches a replay's bytes (a file, or a board's row downloaded); null when the viewer opens, else why not.</summary>
    public string? Watch(byte[] replay)
    {
        var (game, refusal) = Read(replay, engine.services.Get<IApplicationServices>().version, tables);
        if (game is null) return refusal;
        return Start(game) ? null : Unreadable;
    }

    /// <summary>The replay as this build would play it, or why it cannot (a text key).</summary>
    public static (ReplayFile? game, string? refusal) Read(byte[] replay, string version, string tables)
    {
        if (replay.Length > ReplayFile.MaxBytes) return (null, Unreadable);
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(replay); }
        catch (DecoderFallbackException) { return (null, Unreadable); }
        ReplayFile game;
        try { game = ReplayFile.Parse(text, "the replay", tables); }
        catch (LaunchRefused e)
        {
            DevConsole.Warn($"Not watched: {e.Message}");
            // Another format or other tables: a game of another version, which this build cannot show as it was played.
            bool foreign = text.StartsWith(ReplayFile.Magic + " ", StringComparison.Ordinal)
                && (!text.StartsWith($"{ReplayFile.Magic} {ReplayFile.Version}\n", StringComparison.Ordinal) || !text.Contains($"\ntables {tables}\n", StringComparison.Ordinal));
            return (null, foreign ? OtherVersion : Unreadable);
        }
        if (game.game != version)
        {
            DevConsole.Warn($"Not watched: the replay was recorded with version {game.game}, this is {version}.");
            return (null, OtherVersion);
        }
        return (game, null);
    }

    /// <summary>Lends the window to the viewer's run of <paramref name="game"/>; false when there is no window to lend
    /// (or it is lent already).</summary>
    protected virtual bool Start(ReplayFile game)
    {
        if (engine.services.TryGet<IWindowLoan>() is not { } loan || engine.services.TryGet<HostInfo>() is not { } host) return false;
        var run = new PlayRun { replay = game, watch = true, tables = tables };
        // The viewer speaks the watcher's language, whoever recorded the game; the replay's own settings are given again.
        var options = run.Prepare(host.options with
        {
            seed = 0, frames = null, screenshot = null, dataDir = null, settingArgs = [],
            language = engine.singles.Get<Playerdata.TopData>() is { eLang: not (ELANG.DEF or ELANG.MAX) } top
                ? top.eLang.ToString().Replace('_', '-').ToLowerInvariant() : host.options.language,
        });
        return loan.Lend(options, (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
            Program.Begin(e, GameScenes.Game);
        }, run.Dispose);
    }
}

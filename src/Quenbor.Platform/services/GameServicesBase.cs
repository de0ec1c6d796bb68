using System.Text.RegularExpressions;
using Quenbor.Platform.Engine;

namespace Quenbor.Platform.Services;

/// <summary>What both game-services back ends share: work off the main thread in the order it was asked for, results
/// back on the main thread, the on-screen dialog and leaderboard in the player's language.</summary>
public abstract partial class GameServicesBase : IGameServices
{
    Task _chain = Task.CompletedTask;
    readonly object _chainLock = new();

    protected GameServicesBase(GameEngine engine, GameServicesTexts texts)
    {
        this.engine = engine;
        this.texts = texts;
        queue = MainThreadQueue.Of(engine);
    }

    protected GameEngine engine { get; }
    protected MainThreadQueue queue { get; }
    protected GameServicesTexts texts { get; }

    /// <summary>The text shown for a key: through the engine's catalogues, or the key itself without them.</summary>
    protected string Localize(string key) => engine.services.TryGet<Localization>()?.GetText(key) ?? key;

    /// <summary>The sign-in dialog while it is open.</summary>
    public SignInDialog? dialog { get; protected set; }

    /// <summary>The leaderboard on screen, if any.</summary>
    public LeaderboardView? leaderboardView { get; private set; }

    public abstract bool isAuthenticated { get; }
    public abstract string? userId { get; }
    public abstract string? userName { get; }
    public abstract void Authenticate(Action<bool> done);
    public abstract void SignOut();
    public abstract void OpenSavedGame(string name, Action<SavedGameStatus, SavedGame?> done);
    public abstract void ReadSavedGame(SavedGame game, Action<SavedGameStatus, byte[]> done);
    public abstract void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> done);
    public abstract void ReportScore(string board, long score, Action<bool>? done = null);
    public abstract void LoadScores(string board, int top, Action<LeaderboardPage?> done);

    public void ShowLeaderboard(string board)
    {
        leaderboardView?.Close();
        var view = leaderboardView = LeaderboardView.Open(engine, texts, Localize);
        var viewer = engine.services.TryGet<IReplayViewing>();
        Action<int>? watch = this is IBoardReplays replays && viewer is not null ? place => Watch(view, replays, viewer, board, place) : null;
        LoadScores(board, LeaderboardView.Lines, page => view.Show(page, watch));
    }

    // A row's replay comes from the board and opens in the viewer; what stops it is said under the board's title.
    void Watch(LeaderboardView view, IBoardReplays replays, IReplayViewing viewer, string board, int place)
    {
        view.Say(Localize(texts.fetching));
        replays.LoadReplay(board, place, (bytes, problem) =>
        {
            if (bytes is null)
            {
                if (problem is not null) DevConsole.Warn($"Game services: the replay of row {place} of {board} could not be had ({problem}).");
                view.Say(Localize(texts.noReplay));
                return;
            }
            view.Say(viewer.Watch(bytes) is { } refusal ? Localize(refusal) : "");
        });
    }

    /// <summary>Runs <paramref name="work"/> off the main thread after every piece asked for before it, and hands its
    /// result to <paramref name="deliver"/> on the main thread.</summary>
    protected void Run<T>(Func<Task<T>> work, Action<T> deliver)
    {
        lock (_chainLock)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                var result = await work().ConfigureAwait(false);
                queue.Post(() => deliver(result));
            }, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Waits until every piece of work asked for so far has delivered its result to the queue (tests, shutdown).</summary>
    public Task Idle()
    {
        lock (_chainLock) return _chain;
    }

    /// <summary>Whether a saved game's name is one the stores accept: letters, digits, '_', '-', '.', up to 128 characters.</summary>
    public static bool IsValidName(string name) => SavedGameName().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]{0,127}$")]
    private static partial Regex SavedGameName();
}

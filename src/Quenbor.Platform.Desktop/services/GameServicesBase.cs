using System.Text.RegularExpressions;
using Quenbor.Engine;

namespace Quenbor.Platform.Desktop.Services;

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
    public abstract void SignOut();
    public abstract void OpenSavedGame(string name, Action<SavedGameStatus, SavedGame?> done);
    public abstract void ReadSavedGame(SavedGame game, Action<SavedGameStatus, byte[]> done);
    public abstract void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> done);
    public abstract void ReportScore(string board, long score, Action<bool>? done = null);
    public abstract void LoadScores(string board, int top, Action<LeaderboardPage?> done);

    /// <summary>Succeeds at once (on the next frame) while signed in; otherwise <see cref="SignIn"/>.</summary>
    public void Authenticate(Action<bool> done)
    {
        if (isAuthenticated) queue.Post(() => done(true));
        else SignIn(done);
    }

    /// <summary>Signs in while not signed in, and calls <paramref name="done"/> with whether that worked.</summary>
    protected abstract void SignIn(Action<bool> done);

    /// <summary>Asks in the sign-in dialog, in place of one still open (which fails its own caller). Each entry goes to
    /// <paramref name="entered"/>, which signs in and ends with <see cref="EndSignIn"/>, or leaves the dialog open for
    /// another try; closing the dialog is a failure.</summary>
    protected void AskInDialog(bool askPassword, string? name, Action<SignInDialog, SignInEntry> entered, Action<bool> done)
    {
        dialog?.Cancel();
        SignInDialog? d = null;
        d = dialog = SignInDialog.Open(engine, texts, Localize, askPassword, name, entry => entered(d!, entry), () =>
        {
            dialog = null;
            done(false);
        });
    }

    /// <summary>The end of a sign-in through the dialog: it closes, and the caller hears of the success.</summary>
    protected void EndSignIn(SignInDialog d, Action<bool> done)
    {
        d.Close();
        dialog = null;
        done(true);
    }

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

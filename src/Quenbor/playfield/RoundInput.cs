using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>Where every player action reaches the round: live play, a replay and the bot alike.</summary>
/// <remarks>
/// The round's clock is its tick: the physics steps run while a game is in play (from its start to the next round) and
/// no scene change is pending. The steps of the logo, of loading and of the start screen are not counted, for their
/// number depends on the frame rate, the machine and the network, and nothing of the game moves in them. Every action
/// takes effect at the start of a physics step, before anything moves, and is noted with the tick: a live action
/// (mouse, keys, gamepad, a button) waits for the next step, a replay applies its actions at the start of the same
/// ticks, and the bot thinks once a step, so a game goes the same way at any frame rate. The one action outside the
/// steps is closing an advertisement, which stands the game still: it is noted with the tick the game stands at and
/// replayed in the first frame at that tick that can close the ad the same way. An advertisement comes when the network
/// has one, which no replay can promise; as it changes nothing of the game, a replay closes an ad the recording did not
/// meet as soon as it can and passes over a close whose ad did not come. While a replay or the bot plays, live actions are ignored. Without a session (some
/// tests) a live action acts at once.
/// </remarks>
public sealed class RoundInput
{
    readonly GameEngine _engine;
    readonly List<(EPlayerAction kind, float x, float y)> _live = new();
    readonly List<PlayerAction>? _recorded;
    readonly IReadOnlyList<PlayerAction>? _script;
    readonly int? _endTick;
    int _next;
    readonly bool _answerForPlayer, _waitForServices;
    bool _adWasShown, _adRewarded, _signInAnswered;

    RoundInput(GameEngine engine, bool record, IReadOnlyList<PlayerAction>? script, int? endTick, AutoPlayer? bot, bool answerForPlayer, bool waitForServices)
    {
        _answerForPlayer = answerForPlayer;
        _waitForServices = waitForServices;
        _engine = engine;
        _recorded = record ? new List<PlayerAction>() : null;
        _script = script;
        _endTick = endTick;
        this.bot = bot;
        engine.services.Register(this);
        engine.inputStarting += OnInputStarting;
        engine.tickStarting += OnTickStarting;
        engine.tickEnded += OnTickEnded;
        if (endTick is not null) engine.simulationHeld = () => ended;
    }

    /// <summary>Starts a session on an engine before its first frame: recording live play (or the bot's), replaying a
    /// script up to <paramref name="endTick"/>, or letting the bot play; <paramref name="answerForPlayer"/> agrees to the
    /// terms and declines the sign-in as soon as they are asked (a run that must meet the same game everywhere);
    /// <paramref name="waitForServices"/> waits for the game services' answers at every frame (the same, for a run
    /// from launch; a player's own session never waits for the network).</summary>
    public static RoundInput Attach(GameEngine engine, bool record = false, IReadOnlyList<PlayerAction>? script = null, int? endTick = null,
        AutoPlayer? bot = null, bool answerForPlayer = true, bool waitForServices = true) =>
        new(engine, record, script, endTick, bot, answerForPlayer, waitForServices);

    /// <summary>The bot, when it plays.</summary>
    public AutoPlayer? bot { get; }

    /// <summary>The round's ticks so far: physics steps run while a game is in play and no scene change is pending.</summary>
    public int tick { get; private set; }

    /// <summary>Physics steps run with a round ready, the start screen's included (what the bot counts its waits in).</summary>
    public int readyTicks { get; private set; }

    /// <summary>Balls released into the box.</summary>
    public int drops { get; private set; }

    /// <summary>The actions recorded so far, in order.</summary>
    public IReadOnlyList<PlayerAction> recorded => _recorded ?? [];

    /// <summary>Raised with every action as it is noted (a recording streams it).</summary>
    public event Action<PlayerAction>? noted;

    /// <summary>Raised as a game is about to start (before its start is noted and carried out), with its seed: the
    /// random sequence starts again from it, so a game can be replayed on its own.</summary>
    public event Action<int>? gameStarting;

    /// <summary>Raised at the end of the physics step that left a game for the next round (the round still stands).</summary>
    public event Action? gameLeft;

    /// <summary>Where a game's seed comes from (a replay of one game gives its own); drawn from the run's sequence when null.</summary>
    public Func<int>? gameSeed { get; set; }

    Manager_InGame? _playingRound;

    /// <summary>A replay has played every tick it holds; the simulation stands from here on.</summary>
    public bool ended => tick >= _endTick;

    /// <summary>Set when a replayed action could not be carried out on its tick: the game took another path.</summary>
    public string? outOfStep { get; private set; }

    /// <summary>Whether live input is ignored (a replay or the bot plays).</summary>
    public bool scripted => _script is not null || bot is not null;

    /// <summary>A player's action from a live source: waits for the next tick while a session runs, is ignored while a
    /// script or the bot plays, and acts at once without a session.</summary>
    public static void Live(GameEngine engine, EPlayerAction kind, float x = 0, float y = 0)
    {
        var session = engine.services.TryGet<RoundInput>();
        if (session is null) Apply(engine, kind, x, y);
        else if (!session.scripted) session.Queue(kind, x, y);
    }

    void Queue(EPlayerAction kind, float x, float y)
    {
        // The finger's last place in a tick is the one that counts: a fast display sends several.
        if (kind == EPlayerAction.Move && _live.Count > 0 && _live[^1].kind == EPlayerAction.Move) _live[^1] = (kind, x, y);
        else _live.Add((kind, x, y));
    }

    AdScreen? ads => _engine.GetSystem<AdScreen>();

    Manager_InGame? liveRound => _engine.singles.Get<Manager_InGame>() is { isReady: true } round && _engine.scenes.pendingScene is null ? round : null;

    bool playing => liveRound?.bGamePlaying == true;

    void OnInputStarting()
    {
        // The game services answer from other threads: waiting for them here makes an answer land at the same point in
        // every run. And these runs agree to the terms and play as a guest: those questions are answered for the player
        // as soon as they can be.
        if (_waitForServices) (_engine.services.TryGet<IGameServices>() as GameServicesBase)?.Idle().Wait(TimeSpan.FromSeconds(30));
        if (!_signInAnswered && _answerForPlayer)
        {
            if (PopupManager.cStack.Peek() is POP_Terms { bInputPossible: true } terms) terms.TOG_Terms.isOn = true;
            if (_engine.Objects.FindObjectOfType<SignInDialog>() is { } dialog) dialog.Cancel();
            _signInAnswered = _engine.singles.Get<TopData>()?.bLoad == true;
        }
        NoteLiveAdClose();
        if (ads is not { shown: not null } screen) return;
        if (_script is not null)
        {
            bool recorded = _next < _script.Count && _script[_next] is { kind: EPlayerAction.CloseAd } a && a.tick == tick;
            if (recorded && screen.canClose && (_script[_next].x == 0 || screen.rewardEarned))
            {
                var close = _script[_next++];
                Take(close.kind, close.x, close.y);
            }
            // An ad the recording did not meet here (the network had one this time): closed as soon as it allows.
            else if (!recorded && screen.canClose) screen.CloseShownAd();
        }
        else if (bot?.Think(_engine, this) is { kind: EPlayerAction.CloseAd } chosen) Take(chosen.kind, chosen.x);
    }

    void OnTickStarting()
    {
        NoteLiveAdClose();
        if (liveRound is null) return;
        readyTicks++;
        if (_script is not null)
        {
            for (; _next < _script.Count && _script[_next].tick <= tick; _next++)
            {
                var a = _script[_next];
                // An ad stands the game still and changes nothing of it: a close whose ad did not come this time (the
                // network had none) is passed over; a close that came is taken in the frames the ad stands in.
                if (a.kind == EPlayerAction.CloseAd) continue;
                if (a.tick < tick)
                {
                    outOfStep ??= $"tick {a.tick}: the action \"{a.kind}\" could not be carried out on it";
                    continue;
                }
                Take(a.kind, a.x, a.y);
            }
        }
        else if (bot?.Think(_engine, this) is { } chosen) Take(chosen.kind, chosen.x);
        else
        {
            foreach (var (kind, x, y) in _live) Take(kind, x, y);
        }
        _live.Clear();
        if (!playing) return;
        _playingRound = liveRound;
        tick++;
    }

    // A step that asked for the next round ends the game in play: the round still stands, as the step left it.
    void OnTickEnded()
    {
        if (_playingRound is null || _engine.scenes.pendingScene is null) return;
        _playingRound = null;
        gameLeft?.Invoke();
    }

    // A live close of an advertisement happens inside the ad network, between ticks: it is noted with the tick the
    // game stood at, before the tick that follows it.
    void NoteLiveAdClose()
    {
        bool shown = ads?.shown is not null;
        if (_adWasShown && !shown && !scripted) Note(new PlayerAction(tick, EPlayerAction.CloseAd, _adRewarded ? 1 : 0));
        _adWasShown = shown;
        _adRewarded = shown && ads!.rewardEarned;
    }

    void Take(EPlayerAction kind, float x, float y = 0)
    {
        if (kind == EPlayerAction.Start && liveRound is { bGamePlaying: false })
        {
            int seed = gameSeed?.Invoke() ?? _engine.random.Range(int.MinValue, int.MaxValue);
            _engine.random.Reseed(seed);
            gameStarting?.Invoke(seed);
        }
        if (kind != EPlayerAction.CloseAd) Note(new PlayerAction(tick, kind, x, y));
        else if (scripted) Note(new PlayerAction(tick, kind, ads?.rewardEarned == true ? 1 : 0));
        if (Apply(_engine, kind, x, y)) drops++;
    }

    void Note(PlayerAction action)
    {
        _recorded?.Add(action);
        noted?.Invoke(action);
    }

    /// <summary>Carries out one action; true when it released a ball into the box.</summary>
    static bool Apply(GameEngine engine, EPlayerAction kind, float x, float y)
    {
        if (kind == EPlayerAction.CloseAd)
        {
            engine.GetSystem<AdScreen>()?.CloseShownAd();
            return false;
        }
        if (kind is not (EPlayerAction.Start or EPlayerAction.Press or EPlayerAction.Move or EPlayerAction.Release or EPlayerAction.Item
            or EPlayerAction.Tap or EPlayerAction.Punch))
        {
            RoundPanels.Answer(kind);
            return false;
        }
        // Between scenes (start-up, a restart) there is no round to act on.
        if (engine.singles.Get<Manager_InGame>() is not { } round) return false;
        switch (kind)
        {
            case EPlayerAction.Start:
                round.GameStart();
                return false;
            case EPlayerAction.Press:
                round.FingerAt(x);
                round.TouchDown();
                return false;
            case EPlayerAction.Move:
                round.FingerAt(x);
                return false;
            case EPlayerAction.Item:
                round.ItemClick((int)x);
                return false;
            case EPlayerAction.Tap:
                round.ShakeTap();
                return false;
            case EPlayerAction.Punch:
                round.Punch(new System.Numerics.Vector2(x, y));
                return false;
            default:
                return round.TouchUp();
        }
    }
}

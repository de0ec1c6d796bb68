using Quenbor.Platform.Engine;
using Quenbor.Platform.Physics;
using Quenbor.Platform.Services;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>Where every player action of a run reaches the round, once a run records, replays or is played by the bot.</summary>
/// <remarks>
/// All actions take effect at one point of the frame, the start of its input phase (also while an advertisement stands
/// the game still), and each is noted with the frame and the physics step it took effect on. A live action (mouse, keys,
/// gamepad, a button) made while recording waits for the next frame's start; a replay applies its actions at the same
/// point of the same frame, so with frames of a fixed length it drives the game down the very same path. While a replay
/// or the bot plays, live actions are ignored.
/// Without a session (ordinary play) a live action acts at once.
/// </remarks>
public sealed class RoundInput
{
    readonly GameEngine _engine;
    readonly List<(EPlayerAction kind, float x)> _live = new();
    readonly List<PlayerAction>? _recorded;
    readonly IReadOnlyList<PlayerAction>? _script;
    int _next, _lastStep;
    bool _adWasShown, _signInAnswered;

    RoundInput(GameEngine engine, bool record, IReadOnlyList<PlayerAction>? script, AutoPlayer? bot)
    {
        _engine = engine;
        _recorded = record ? new List<PlayerAction>() : null;
        _script = script;
        this.bot = bot;
        engine.services.Register(this);
        engine.inputStarting += OnInputStarting;
    }

    /// <summary>Starts a session on an engine before its first frame: recording live play (or the bot's), replaying a
    /// script, or letting the bot play.</summary>
    public static RoundInput Attach(GameEngine engine, bool record = false, IReadOnlyList<PlayerAction>? script = null, AutoPlayer? bot = null) =>
        new(engine, record, script, bot);

    /// <summary>The bot, when it plays.</summary>
    public AutoPlayer? bot { get; }

    /// <summary>Frames begun since the session started: the run's length so far.</summary>
    public int frame { get; private set; }

    /// <summary>Balls released into the box.</summary>
    public int drops { get; private set; }

    /// <summary>The actions recorded so far, in order.</summary>
    public IReadOnlyList<PlayerAction> recorded => _recorded ?? [];

    /// <summary>Set when a replayed action's physics step differed from the recorded one: the game took another path.</summary>
    public string? outOfStep { get; private set; }

    /// <summary>Whether live input is ignored (a replay or the bot plays).</summary>
    public bool scripted => _script is not null || bot is not null;

    /// <summary>A player's action from a live source: acts at once in ordinary play, waits for the next frame's start
    /// while a session records, and is ignored while a script or the bot plays.</summary>
    public static void Live(GameEngine engine, EPlayerAction kind, float x = 0)
    {
        var session = engine.services.TryGet<RoundInput>();
        if (session is null) Apply(engine, kind, x);
        else if (!session.scripted) session._live.Add((kind, x));
    }

    int step => PhysicsWorld2D.Of(_engine).stepCount;

    AdScreen? ads => _engine.GetSystem<AdScreen>();

    void OnInputStarting()
    {
        // The game services answer from other threads: waiting for them here makes an answer land on the same frame in
        // every run. And these runs agree to the terms and play as a guest: those questions are answered for the player as
        // soon as they can be.
        (_engine.services.TryGet<IGameServices>() as GameServicesBase)?.Idle().Wait(TimeSpan.FromSeconds(30));
        if (!_signInAnswered)
        {
            if (PopupManager.cStack.Peek() is POP_Terms { bInputPossible: true } terms) terms.TOG_Terms.isOn = true;
            if (_engine.Objects.FindObjectOfType<SignInDialog>() is { } dialog) dialog.Cancel();
            _signInAnswered = _engine.singles.Get<TopData>()?.bLoad == true;
        }
        // A live close of an advertisement happens inside the ad network, after this point: it is noted for the frame it
        // happened in, where a replay closes the ad before the network reads its button, to the same effect.
        if (_recorded is not null && _adWasShown && ads?.shown is null && !scripted)
            _recorded.Add(new PlayerAction(frame - 1, _lastStep, EPlayerAction.CloseAd, 0));
        if (_script is not null)
        {
            for (; _next < _script.Count && _script[_next].frame == frame; _next++)
            {
                var a = _script[_next];
                if (a.step != step && outOfStep is null)
                    outOfStep = $"frame {frame}: the action \"{a.kind}\" was recorded on physics step {a.step} but came on step {step}";
                Take(a.kind, a.x);
            }
        }
        else if (bot?.Think(_engine, this) is { } chosen) Take(chosen.kind, chosen.x);
        else
        {
            foreach (var (kind, x) in _live) Take(kind, x);
        }
        _live.Clear();
        _adWasShown = ads?.shown is not null;
        _lastStep = step;
        frame++;
    }

    void Take(EPlayerAction kind, float x)
    {
        _recorded?.Add(new PlayerAction(frame, step, kind, x));
        if (Apply(_engine, kind, x)) drops++;
    }

    /// <summary>Carries out one action; true when it released a ball into the box.</summary>
    static bool Apply(GameEngine engine, EPlayerAction kind, float x)
    {
        if (kind == EPlayerAction.CloseAd)
        {
            engine.GetSystem<AdScreen>()?.CloseShownAd();
            return false;
        }
        if (kind is not (EPlayerAction.Start or EPlayerAction.Press or EPlayerAction.Move or EPlayerAction.Release or EPlayerAction.Item))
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
            default:
                return round.TouchUp();
        }
    }
}

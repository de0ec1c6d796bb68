using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Scenes;

namespace Quenbor.Playfield;

/// <summary>The bot: plays through the same actions as a player, game after game. It starts a game, takes each ball,
/// slides it over the best place it finds and drops it, continues once for the simulated rewarded advertisement, closes
/// the result and starts again.</summary>
/// <remarks>
/// A place is judged by a cast of the ball straight down, as the guide line shows it: landing on a ball of its own level
/// is best, then landing low; landing on a smaller ball (burying it) or close under the line is bad. It waits a moment
/// before each answer and each ball, so a player watching it in the window can follow.
/// </remarks>
public sealed class AutoPlayer
{
    /// <summary>Ticks (physics steps) the bot waits before it takes a new ball.</summary>
    public const int ThinkTicks = 10;

    /// <summary>Ticks the bot waits before it answers a panel or starts a game, so a player watching can read them.</summary>
    public const int ReadTicks = 75;

    /// <summary>Places along the dropper the bot weighs for each ball.</summary>
    public const int Candidates = 29;

    /// <summary>Ticks the bot waits at most for the held ball to reach its place before dropping it.</summary>
    public const int MaxGlideTicks = 75;

    Manager_InGame? _round;
    Controller_Ball? _ball;
    Controller_Ball? _castBall;
    BoxContainment? _containment;
    readonly Func<Collider2D, bool> _notHeld;
    int _stage, _since = -1, _waitSince = -1;
    float _target;
    bool _continued;

    public AutoPlayer() => _notHeld = c => c.attachedRigidbody != _castBall?.cRigid;

    /// <summary>Whether the bot uses items from its stock when the pile nears the line (setting Bot:UseItems).</summary>
    public bool useItems { get; init; }

    // Item slots of the bar the bot reaches for, with the stock each takes from. Shake is left out: its window waits
    // for taps, and the ball on the dropper stays put through it.
    static readonly (int slot, EITEM_ID item)[] PileItems = [(2, EITEM_ID.DELETE_ALL), (1, EITEM_ID.UP), (0, EITEM_ID.KEEP)];

    /// <summary>Games started.</summary>
    public int games { get; private set; }

    /// <summary>Best score of those games.</summary>
    public int best { get; private set; }

    /// <summary>Merges of those games by the level they made (index 1 to 10; a level-10 pair vanishes and is not one).</summary>
    public int[] mergesByLevel { get; } = new int[NC.nMaxLevel + 1];

    /// <summary>Balls of those games found outside the box (and removed).</summary>
    public int escaped { get; private set; }

    /// <summary>All merges.</summary>
    public int merges => mergesByLevel.Sum();

    /// <summary>The action for this tick, if any. Called at the start of every tick of the round, and in the frames
    /// while an advertisement stands the game still.</summary>
    public (EPlayerAction kind, float x)? Think(GameEngine engine, RoundInput session)
    {
        int now = session.readyTicks;
        if (engine.GetSystem<AdScreen>() is { shown: { } ad } screen)
        {
            // Watched to the end when it pays a reward, closed as soon as it allows otherwise.
            bool done = screen.canClose && (ad.kind != AdPlacementKind.Rewarded || screen.rewardEarned);
            // What lay under the ad is read afresh once it is gone.
            _waitSince = -1;
            return done ? (EPlayerAction.CloseAd, 0) : null;
        }
        var round = engine.singles.Get<Manager_InGame>();
        if (round != _round)
        {
            Tally(_round);
            _round = round;
            // Kept here: the guard goes with the round's object, which a scene load removes before the tally.
            _containment = round?.gameObject.GetComponent<BoxContainment>();
            _ball = null;
            _continued = false;
            _waitSince = -1;
        }
        if (round is not { isReady: true } || engine.scenes.activeScene != GameScenes.Game) return null;
        if (RoundPanels.AnyOpen()) return Waited(now) ? AnswerPanel() : null;
        if (!round.bGamePlaying)
            return round.OBJ_StartGroup.activeInHierarchy && Waited(now) ? (EPlayerAction.Start, 0) : null;
        _waitSince = -1;
        return round.bGameOver ? null : PlayBall(round, now);
    }

    /// <summary>Adds the games still in play to the tallies (at the end of a run).</summary>
    public void Finish()
    {
        Tally(_round);
        _round = null;
    }

    (EPlayerAction, float) AnswerPanel()
    {
        if (RoundPanels.AskOpen()) return (EPlayerAction.No, 0);
        if (RoundPanels.OffersContinue() && !_continued)
        {
            // Once: when no advertisement is to be had the result stays, and the next answer closes it.
            _continued = true;
            return (EPlayerAction.Continue, 0);
        }
        return (EPlayerAction.Done, 0);
    }

    /// <summary>Whether the bot has waited its moment since it first saw a panel or the start screen.</summary>
    bool Waited(int now)
    {
        if (_waitSince < 0) _waitSince = now;
        if (now - _waitSince < ReadTicks) return false;
        _waitSince = -1;
        return true;
    }

    (EPlayerAction, float)? PlayBall(Manager_InGame round, int now)
    {
        if (round.cLastBall is not { } ball)
        {
            _ball = null;
            return null;
        }
        if (ball != _ball)
        {
            _ball = ball;
            _stage = 0;
            _since = now;
        }
        switch (_stage)
        {
            case 0:
                if (now - _since < ThinkTicks) return null;
                if (ItemForThePile(round) is { } slot)
                {
                    _since = now; // the item may change the ball on the dropper: think again after it
                    return (EPlayerAction.Item, slot);
                }
                _target = ChoosePlace(round, ball);
                _stage = 1;
                return (EPlayerAction.Press, ball.transform.position.X);
            case 1:
                _stage = 2;
                _since = now;
                return (EPlayerAction.Move, _target);
            case 2:
                if (MathF.Abs(ball.transform.position.X - _target) > 0.02f && now - _since < MaxGlideTicks) return null;
                _stage = 3;
                return (EPlayerAction.Release, 0);
            default:
                return null;
        }
    }

    /// <summary>An item slot to use now: only from stock (never an ad or the shop), only on a plain ball, and only
    /// while the highest ball of the pile stands within reach of the line.</summary>
    int? ItemForThePile(Manager_InGame round)
    {
        if (!useItems || round.bUseItem || round.bShake) return null;
        float top = float.NegativeInfinity;
        foreach (var b in round.list_Ball) top = MathF.Max(top, b.transform.position.Y);
        if (top < PlayScene.LineY - 3f) return null;
        foreach (var (slot, item) in PileItems)
            if (TopData.Instance.CheckItem(item) > 0) return slot;
        return null;
    }

    /// <summary>The x along the dropper where the ball does most good.</summary>
    float ChoosePlace(Manager_InGame round, Controller_Ball ball)
    {
        // A special ball (an item made it) has no level row: it keeps the size it has.
        float scale = round.cPlayBallDic.TryGetValue(ball.nLevel + 1, out var row) ? row.fSize : ball.transform.localScale.X;
        float radius = Controller_Ball.ColliderDiameter / 2 * scale;
        float y = ball.transform.position.Y, from = ball.transform.position.X;
        var world = PhysicsWorld2D.Of(round.engine);
        _castBall = ball;
        float bestX = from, bestValue = float.NegativeInfinity;
        for (int i = 0; i < Candidates; i++)
        {
            float x = Controller_Ball.ClampX(-Controller_Ball.HoldRange + 2 * Controller_Ball.HoldRange * i / (Candidates - 1), scale);
            var hit = world.CircleCast(new Vector2(x, y), radius, -Vector2.UnitY, DropGuide.Reach, _notHeld);
            // A small pull towards where the ball hangs: between equal places it does not wander.
            float value = Value(hit, ball.nLevel, radius) - 0.01f * MathF.Abs(x - from);
            if (value > bestValue)
            {
                bestValue = value;
                bestX = x;
            }
        }
        _castBall = null;
        return bestX;
    }

    static float Value(CastHit? hit, int level, float radius)
    {
        if (hit is not { } h) return 0;
        float value = -h.centroid.Y;
        // Its top would stand near the line: the game is close to its end there.
        if (h.centroid.Y + radius > PlayScene.LineY - 1.5f) value -= 20;
        if (h.collider.attachedRigidbody?.gameObject.GetComponent<Controller_Ball>() is not { } other) return value;
        if (other.nLevel == level && !other.bMerge) return value + 8 + level;
        return other.nLevel < level ? value - 1.5f * (level - other.nLevel) : value - 0.3f * (other.nLevel - level);
    }

    void Tally(Manager_InGame? round)
    {
        if (round is null || !round.bGamePlaying) return;
        games++;
        best = Math.Max(best, round.nScore);
        escaped += _containment?.nEscaped ?? 0;
        for (int i = 0; i < mergesByLevel.Length; i++) mergesByLevel[i] += round.cStory.arrMerges[i];
    }

    /// <summary>The line a bot run ends with.</summary>
    public string Summary(int drops, int exceptions) =>
        $"autoplay: games {games}, drops {drops}, merges {merges}, best {best}, exceptions {exceptions}, escaped {escaped}, merges by level made {string.Join('/', mergesByLevel[1..])}";
}

using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Scenes;

namespace Quenbor.Playfield;

/// <summary>Holds the round to the box: a released ball found outside it is taken off both lists and goes back to the
/// pool, with a debug-log line.</summary>
/// <remarks>
/// The walls and the floor are built so that no ball can cross them; this is the last guard, so that a ball that
/// somehow did never falls forever, keeps simulating, or stays in a list where it holds a game open or stops one
/// from ending. It runs at every physics step on the round controller's object, before the step.
/// </remarks>
public sealed class BoxContainment : Behaviour
{
    /// <summary>Balls found outside the box and removed in this round.</summary>
    public int nEscaped { get; private set; }

    readonly List<Controller_Ball> _outside = new();
    Manager_InGame _round = null!;

    /// <summary>Whether a point, in the box's own coordinates (origin at the middle of its bottom edge), lies outside
    /// the drawn box: beyond the outer edge of a wall, or below the bottom edge. The box is open at the top.</summary>
    public static bool IsOutside(Vector2 boxLocal) => MathF.Abs(boxLocal.X) > PlayScene.BoxWidth / 2 || boxLocal.Y < 0;

    protected override void Awake() => _round = gameObject.GetComponent<Manager_InGame>()
        ?? throw new InvalidOperationException("The box's guard belongs on the round controller's object.");

    protected override void FixedUpdate()
    {
        var round = _round;
        var box = round.OBJ_Box.transform.position;
        _outside.Clear();
        foreach (var ball in round.BallPool)
        {
            // Only balls the physics moves: one on the dropper, or one being removed, goes where the game puts it.
            if (!ball.gameObject.activeSelf || ball.bOnStage || !ball.cRigid.simulated) continue;
            if (IsOutside(ball.transform.position - box)) _outside.Add(ball);
        }
        foreach (var ball in _outside) Remove(round, ball);
    }

    void Remove(Manager_InGame round, Controller_Ball ball)
    {
        nEscaped++;
        UDL.Log("BoxContainment", "ball outside the box", ball.name, "level", ball.nLevel,
            "at", ball.transform.position, "velocity", ball.cRigid.velocity, "listed", round.list_Ball.Contains(ball));
        round.BallDelete(ball);
        round.Finish2Out(ball);
        // A round waiting for this ball's first landing would wait for ever.
        if (round.cLastBall == ball) round.LastBallNull();
        ball.gameObject.SetActive(false);
    }
}

using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Input;
using Quenbor.Platform.Render;
using Quenbor.Platform.UI;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>The player's hands on the dropper: mouse, keyboard and gamepad all end in <see cref="PressAt"/>,
/// <see cref="MoveTo"/> and <see cref="Release"/>, which set the finger's place and call the round's TouchDown and TouchUp.</summary>
/// <remarks>Left/Right or A/D (and the d-pad) move at a steady speed, Shift for fine steps, the stick in proportion;
/// Space, Enter or Down (the gamepad's south button) drop. On the start screen the same keys start a game.</remarks>
public sealed class BallControl : Behaviour
{
    /// <summary>World units per second of a held arrow key.</summary>
    public const float KeySpeed = 7f;

    /// <summary>World units per second with Shift held.</summary>
    public const float FineSpeed = 1.75f;

    /// <summary>A stick tilted less than this is at rest.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The touch area over the box.</summary>
    public TouchArea cTouchArea = null!;

    bool _mouseHeld;

    static Manager_InGame Round => Manager_InGame.Instance;

    protected override void Awake()
    {
        cTouchArea.onPointerDown.AddListener(e =>
        {
            _mouseHeld = true;
            PressAt(ViewToWorld(e.position).X);
        });
        cTouchArea.onPointerUp.AddListener(_ =>
        {
            if (!_mouseHeld) return;
            _mouseHeld = false;
            Release();
        });
    }

    /// <summary>A finger goes down at world x: the ball on the dropper is taken hold of and follows.</summary>
    public void PressAt(float worldX) => RoundInput.Live(engine, EPlayerAction.Press, worldX);

    /// <summary>The finger moves to world x.</summary>
    public void MoveTo(float worldX) => RoundInput.Live(engine, EPlayerAction.Move, worldX);

    /// <summary>The finger goes up: the held ball drops.</summary>
    public void Release() => RoundInput.Live(engine, EPlayerAction.Release);

    Vector2 ViewToWorld(Vector2 view) => Camera.Main(engine)?.ScreenToWorldPoint(view) ?? view;

    protected override void Update()
    {
        // An open popup has the keys and the pointer; the dropper waits.
        if (!PopupManager.PopUpCheck()) return;
        var input = engine.input;
        var round = Round;
        bool drop = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Down)
            || input.GetPadButtonDown(PadButton.South);
        if (!round.bGamePlaying)
        {
            if (drop && round.OBJ_StartGroup.activeInHierarchy) RoundInput.Live(engine, EPlayerAction.Start);
            return;
        }
        if (_mouseHeld)
        {
            // Still pressing when the next ball arrives: it is taken hold of at once. A held ball only follows.
            float x = ViewToWorld(input.mousePosition).X;
            if (round.cLastBall is { eDrag: not EDRAGDROP.MOVE }) PressAt(x);
            else if (x != round.vTouchWorld.X) MoveTo(x);
            return;
        }
        float dir = 0;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetPadButton(PadButton.DPadRight)) dir += 1;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetPadButton(PadButton.DPadLeft)) dir -= 1;
        dir *= (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) ? FineSpeed : KeySpeed;
        if (MathF.Abs(input.padStickX) > StickDeadZone) dir += input.padStickX * KeySpeed;
        if (dir != 0 && round.cLastBall is { } ball)
        {
            // A ball not yet held starts from where it hangs, so the first key press does not make it jump.
            float from = ball.eDrag == EDRAGDROP.MOVE ? round.vTouchWorld.X : ball.transform.position.X;
            float x = Math.Clamp(from + dir * Time.deltaTime, -Controller_Ball.HoldRange, Controller_Ball.HoldRange);
            x = Controller_Ball.ClampX(x, ball.transform.localScale.X);
            if (ball.eDrag == EDRAGDROP.MOVE) MoveTo(x);
            else PressAt(x);
        }
        if (drop && round.cLastBall is { } held)
        {
            if (held.eDrag != EDRAGDROP.MOVE) PressAt(held.transform.position.X);
            Release();
        }
    }
}

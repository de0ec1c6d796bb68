using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>The player's hands on the dropper: mouse, keyboard and gamepad all end in <see cref="PressAt"/>,
/// <see cref="MoveTo"/> and <see cref="Release"/>, which set the finger's place and call the round's TouchDown and TouchUp.</summary>
/// <remarks>Left/Right or A/D (and the d-pad) move at a steady speed, Shift for fine steps, the stick in proportion;
/// Space, Enter or Down (the gamepad's south button) drop. On the start screen the same keys start a game. The item
/// actions (keys 1 to 4 by default; the left shoulder, west, north and right shoulder buttons) use the four items.</remarks>
public sealed class BallControl : Behaviour
{
    /// <summary>World units per second of a held arrow key.</summary>
    public const float KeySpeed = 7f;

    /// <summary>World units per second with Shift held.</summary>
    public const float FineSpeed = 1.75f;

    /// <summary>A stick tilted less than this is at rest.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The item actions of the key bindings, in the order of the item bar: keep, up, delete-all, shake.</summary>
    public static readonly string[] ItemActions = ["ItemKeep", "ItemUp", "ItemDeleteAll", "ItemShake"];

    /// <summary>The gamepad buttons of the four items, in the same order.</summary>
    public static readonly PadButton[] ItemPadButtons = [PadButton.LeftShoulder, PadButton.West, PadButton.North, PadButton.RightShoulder];

    /// <summary>The touch area over the box.</summary>
    public TouchArea cTouchArea = null!;

    /// <summary>The key captions on the four item buttons.</summary>
    public Text[] TXT_ItemKeys = [];

    bool _mouseHeld;

    static Manager_InGame Round => Manager_InGame.Instance;

    protected override void Awake()
    {
        for (int i = 0; i < TXT_ItemKeys.Length; i++)
        {
            var keys = engine.input.bindings.KeysOf(ItemActions[i]);
            TXT_ItemKeys[i].text = keys.Count > 0 ? KeyCaption(keys[0]) : "";
        }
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

    /// <summary>Whether a drop key or the gamepad's south button went down this frame.</summary>
    public static bool DropPressed(InputState input) => input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)
        || input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.South);

    /// <summary>How a key is written on a button: digits as digits, other keys by name.</summary>
    public static string KeyCaption(Key key) => key is >= Key.Zero and <= Key.Nine ? ((int)key - (int)Key.Zero).ToString() : key.ToString();

    /// <summary>The finger goes up: the held ball drops.</summary>
    public void Release() => RoundInput.Live(engine, EPlayerAction.Release);

    Vector2 ViewToWorld(Vector2 view) => Camera.Main(engine)?.ScreenToWorldPoint(view) ?? view;

    protected override void Update()
    {
        var input = engine.input;
        // With the hammer armed, a click anywhere or a drop key is a tap on the box.
        if (Round.bShake && (input.GetMouseButtonDown(0) || DropPressed(input))) RoundInput.Live(engine, EPlayerAction.Tap);
        // With the punch armed, a press anywhere picks the ball under it.
        if (Round.bPunch && input.GetMouseButtonDown(0))
        {
            var at = ViewToWorld(input.mousePosition);
            RoundInput.Live(engine, EPlayerAction.Punch, at.X, at.Y);
        }
        // An open popup or dialog has the keys and the pointer; the dropper waits.
        if (!PopupManager.PopUpCheck() || input.isKeyboardTaken) return;
        var round = Round;
        bool drop = DropPressed(input);
        if (!round.bGamePlaying)
        {
            if (drop && round.OBJ_StartGroup.activeInHierarchy) RoundInput.Live(engine, EPlayerAction.Start);
            return;
        }
        for (int i = 0; i < ItemActions.Length; i++)
            if (input.GetActionDown(ItemActions[i]) || input.GetPadButtonDown(ItemPadButtons[i])) RoundInput.Live(engine, EPlayerAction.Item, i);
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

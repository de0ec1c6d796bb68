using System.Numerics;
using System.Text;

namespace Quenbor.Engine.Input;

/// <summary>The keys of a desktop keyboard; what a key means is the game's binding (<see cref="KeyBindings"/>).</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End, Space,
    LeftShift, LeftControl, LeftAlt, RightShift, RightControl, RightAlt, Period,
}

/// <summary>Buttons of a gamepad, by position (south is the bottom face button; the shoulders are the upper front buttons).</summary>
public enum PadButton { South, East, West, North, DPadLeft, DPadRight, DPadUp, DPadDown, Start, LeftShoulder, RightShoulder }

/// <summary>The input state of the current frame: one pointer (the mouse acts as one touch), keys and typed text.</summary>
/// <remarks>Positions are view pixels: origin at the top left of the letterboxed game view, y pointing down.</remarks>
public sealed class InputState
{
    readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _keysBefore = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    readonly bool[] _padBefore = new bool[Enum.GetValues<PadButton>().Length];
    readonly StringBuilder _typed = new();
    // Index 1 is the secondary (right) button, 2 the middle one; the primary button is the pointer itself.
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _buttonsBefore = new bool[3];
    bool _down, _downBefore, _otherPress;
    int _touchCount;
    readonly HashSet<object> _keyboardTakers = new();

    /// <summary>True while a dialog that reads the keys itself is open (a sign-in dialog, a leaderboard): the game's
    /// own key handling (back key, drop, popup focus) leaves the keys to it.</summary>
    public bool isKeyboardTaken => _keyboardTakers.Count > 0;

    /// <summary>A dialog takes the keys from now on, until it gives them back.</summary>
    public void TakeKeyboard(object by) => _keyboardTakers.Add(by);

    /// <summary>Gives the keys back. Dialogs call it as they are removed, at the end of the frame in which they
    /// closed, so the key that closed one is not heard a second time by the game.</summary>
    public void ReleaseKeyboard(object by) => _keyboardTakers.Remove(by);

    public Vector2 mousePosition { get; private set; }

    /// <summary>Mouse wheel movement this frame (positive away from the player).</summary>
    public float scrollDelta { get; private set; }

    /// <summary>Fingers on the screen: the device's own count where it reports touches, else 1 while the mouse button is held.</summary>
    public int touchCount => Math.Max(_touchCount, _down ? 1 : 0);

    /// <summary>Characters typed this frame, for text entry.</summary>
    public string inputString { get; private set; } = "";

    /// <summary>Whether a mouse button is held: 0 primary (the pointer), 1 secondary, 2 middle.</summary>
    public bool GetMouseButton(int button) => button == 0 ? _down : Button(_buttons, button);
    public bool GetMouseButtonDown(int button) => button == 0 ? _down && !_downBefore : Button(_buttons, button) && !Button(_buttonsBefore, button);
    public bool GetMouseButtonUp(int button) => button == 0 ? !_down && _downBefore : !Button(_buttons, button) && Button(_buttonsBefore, button);

    static bool Button(bool[] state, int button) => button > 0 && button < state.Length && state[button];

    /// <summary>Whether anything was pressed this frame: the mouse button, any key or a gamepad button.</summary>
    public bool anyPressed
    {
        get
        {
            if (_otherPress || GetMouseButtonDown(0)) return true;
            for (int i = 0; i < _keys.Length; i++) if (_keys[i] && !_keysBefore[i]) return true;
            return false;
        }
    }

    /// <summary>The named actions and the keys bound to them.</summary>
    public KeyBindings bindings { get; } = new();

    /// <summary>Whether a key bound to the action went down this frame.</summary>
    public bool GetActionDown(string action)
    {
        // Indexed: a foreach over the list's interface would make its enumerator on the heap every frame.
        var keys = bindings.KeysOf(action);
        for (int i = 0; i < keys.Count; i++) if (GetKeyDown(keys[i])) return true;
        return false;
    }

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keys[(int)k] && !_keysBefore[(int)k];
    public bool GetKeyUp(Key k) => !_keys[(int)k] && _keysBefore[(int)k];

    /// <summary>The first gamepad's left stick, left to right, −1 to 1 (0 without a gamepad).</summary>
    public float padStickX { get; private set; }

    public bool GetPadButton(PadButton b) => _pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => _pad[(int)b] && !_padBefore[(int)b];
    public bool GetPadButtonUp(PadButton b) => !_pad[(int)b] && _padBefore[(int)b];

    /// <summary>Host side: starts a frame's input from the previous one.</summary>
    public void BeginFrame()
    {
        _downBefore = _down;
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_pad, _padBefore, _pad.Length);
        _typed.Clear();
        inputString = "";
        scrollDelta = 0;
        _otherPress = false;
    }

    /// <summary>Host side: a key the game does not map, or a gamepad button, went down this frame.</summary>
    public void SetOtherPress() => _otherPress = true;

    public void SetPointer(Vector2 position, bool down)
    {
        mousePosition = position;
        _down = down;
    }

    /// <summary>Host side: the secondary (1) or middle (2) mouse button; the primary one comes with the pointer.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button > 0 && button < _buttons.Length) _buttons[button] = down;
    }

    public void SetTouchCount(int count) => _touchCount = count;

    public void SetKey(Key k, bool down) => _keys[(int)k] = down;
    public void SetPadButton(PadButton b, bool down) => _pad[(int)b] = down;
    public void SetPadStick(float x) => padStickX = Math.Clamp(float.IsFinite(x) ? x : 0, -1, 1);

    public void AddScroll(float delta) => scrollDelta += delta;

    public void Type(string text)
    {
        _typed.Append(text);
        inputString = _typed.ToString();
    }
}

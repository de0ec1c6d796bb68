using System.Collections;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Popups;

/// <summary>What every popup shares: the grow and shrink of its panel on game time, the input gate, the opener's
/// callback and its place on the popup stack.</summary>
/// <remarks>
/// The input gate is off while the panel grows, on once it has grown and off again from the first step of a close, so a
/// press during either animation (or a second close during the shrink) does nothing. Keys reach only the topmost popup:
/// Enter or the gamepad's south button presses the focused button or flips the focused switch (the default button until
/// the player moves the focus), Tab, the arrows and the d-pad move a visible focus (left and right turn a focused
/// slider instead), and Escape or east is the back key.
/// </remarks>
public abstract class IPOP : Behaviour
{
    /// <summary>Full-screen dimming backdrop behind the panel.</summary>
    public Image IMG_Black = null!;

    /// <summary>The panel that grows and shrinks.</summary>
    public Transform TRM_MainPanel = null!;

    /// <summary>Seconds of the grow and of the shrink.</summary>
    public float fDuration = 0.25f;

    /// <summary>The input gate: every button handler does nothing while it is off.</summary>
    public bool bInputPossible;

    /// <summary>Open without the grow.</summary>
    public bool bStartIgnore;

    /// <summary>Close without the shrink.</summary>
    public bool bEndIgnore;

    /// <summary>The opener's callback.</summary>
    public EnumDelegate? cFunc;

    /// <summary>Extra values reported on close.</summary>
    public object[]? arrvalue;

    /// <summary>The result reported on close.</summary>
    public EDelegate eReturnType = EDelegate.CLOSE;

    /// <summary>The outline that shows which button the keys press, once the player moves it.</summary>
    public Image? IMG_Focus;

    /// <summary>Game time at which the popup opened (keys wait a moment after it).</summary>
    public float fOpenedAt { get; private set; }

    /// <summary>A close has begun (or the popup has gone): answers that arrive now, such as an ad's, change nothing.</summary>
    public bool isClosing { get; private set; }

    Vector2 _panelScale = Vector2.One;
    Selectable? _focused;
    bool _focusShown, _closed;

    protected override void Awake()
    {
        _panelScale = TRM_MainPanel.localScale;
        // The game font, wrapping, on every text; before the player state exists the template's own font stays.
        if (TopData.Exists) QZ_Util.TextChanger(false, transform);
        IMG_Focus?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A popup removed without closing (its scene went) must not stay counted as open.
        if (_closed) return;
        _closed = true;
        engine.singles.Get<PopupStack>()?.Remove(this);
    }

    /// <summary>Runs when the grow has finished.</summary>
    public virtual void PopUpStartFinish() { }

    /// <summary>What the back key does to this popup.</summary>
    public abstract void PopUpExit();

    /// <summary>Lets a popup with controls of its own (text fields) take this frame's keys before they move the button
    /// focus; true when it has taken them.</summary>
    public virtual bool TakeKeys(InputState input) => false;

    /// <summary>The button Enter presses before the player moves the focus; none for a popup without one.</summary>
    protected virtual Button? DefaultButton => null;

    /// <summary>Begins showing: the popup sound, onto the stack, then the grow (or the gate on at once).</summary>
    public void PopUpStart(EnumDelegate? _cFunc, bool _bStartIgnore, bool _bEndIgnore)
    {
        fOpenedAt = Time.time;
        PopupSound.Play(ESFX.PopUp);
        PopupManager.AddPopUp(this);
        cFunc = _cFunc;
        bStartIgnore = _bStartIgnore;
        bEndIgnore = _bEndIgnore;
        if (!bStartIgnore) Open();
        else bInputPossible = true;
    }

    /// <summary>Gate off, then the grow from nothing to the panel's own scale.</summary>
    public void Open()
    {
        bInputPossible = false;
        TRM_MainPanel.localScale = _panelScale;
        TRM_MainPanel.ScaleFrom(Vector2.Zero, fDuration);
        StartCoroutine(AfterGrowth(InputSet));
    }

    // When a popup answers and when its answer arrives decides how a game goes (a continue, a free skin's start), so
    // both wait the animation's time in physics steps, the same at any frame rate; the animation itself follows the
    // frames and may end a moment sooner (under reduced motion, much sooner).
    IEnumerator AfterGrowth(Action then)
    {
        yield return new WaitForSimSeconds(fDuration);
        then();
    }

    void InputSet()
    {
        bInputPossible = true;
        PopUpStartFinish();
    }

    /// <summary>Closes reporting <paramref name="_e"/> with no extra values.</summary>
    public void Close(EDelegate _e) => Close(_e, null);

    /// <summary>Closes reporting <paramref name="_e"/> and <paramref name="value"/> once the panel has shrunk.</summary>
    public void Close(EDelegate _e, object[]? value)
    {
        isClosing = true;
        arrvalue = value;
        bInputPossible = false;
        eReturnType = _e;
        if (!bEndIgnore)
        {
            TRM_MainPanel.ScaleTo(Vector2.Zero, fDuration);
            StartCoroutine(AfterGrowth(() =>
            {
                if (value is not null) ArrayThisDestroy();
                else ThisDestroy();
            }));
        }
        else if (value is not null) ArrayThisDestroy();
        else ThisDestroy();
    }

    /// <summary>Final step of a close: report with no extra values, leave the stack, go.</summary>
    public void ThisDestroy() => Finish([]);

    /// <summary>Final step of a close: report with the stored extra values, leave the stack, go.</summary>
    public void ArrayThisDestroy() => Finish(arrvalue ?? []);

    void Finish(object[] values)
    {
        // One popup leaves the stack once, however its close was asked for.
        if (_closed) return;
        _closed = true;
        bInputPossible = false;
        var call = cFunc;
        cFunc = null;
        // The callback runs while this popup is still the top of the stack and still exists.
        call?.Invoke(eReturnType, values);
        PopupManager.DestroyPopUp(this);
        Destroy(gameObject);
    }

    /// <summary>Closes at once without animation, reporting <see cref="eReturnType"/>.</summary>
    public void DirectClose()
    {
        if (_closed) return;
        _closed = isClosing = true;
        PopupManager.DestroyPopUp(this);
        bInputPossible = false;
        var call = cFunc;
        cFunc = null;
        call?.Invoke(eReturnType, []);
        Destroy(gameObject);
    }

    /// <summary>Shrinks away and clears the backdrop without leaving the stack; input is on again when it has gone.</summary>
    public void FakeClose()
    {
        bInputPossible = false;
        TRM_MainPanel.ScaleTo(Vector2.Zero, fDuration).Then(() =>
        {
            IMG_Black.color = new Color(0, 0, 0, 0);
            bInputPossible = true;
        });
    }

    /// <summary>Brings back a popup hidden by <see cref="FakeClose"/>.</summary>
    public void FakeOpen()
    {
        IMG_Black.color = new Color(0, 0, 0, 0.5f);
        bInputPossible = false;
        TRM_MainPanel.ScaleTo(Vector2.One, fDuration).Then(InputSet);
    }

    // ---------------------------------------------------------------- keys

    /// <summary>Where the keys look for controls: the panel, or a sub-panel that covers the rest of it while shown.</summary>
    protected virtual Transform FocusRoot => TRM_MainPanel;

    /// <summary>Whether the keys reach the switches and sliders too, not only the buttons (a popup whose switches have
    /// keys of their own, such as tabs, leaves them out).</summary>
    protected virtual bool KeysReachSwitches => false;

    /// <summary>The controls the keys can reach, in the order the template lists them: shown and usable buttons, and
    /// switches and sliders where the popup lets the keys reach them.</summary>
    public List<Selectable> ReachableControls()
    {
        var all = FocusRoot.gameObject.GetComponentsInChildren<Selectable>();
        bool switches = KeysReachSwitches;
        all.RemoveAll(c => !(c is Button || (switches && c is Toggle or Slider)) || !c.gameObject.activeInHierarchy || !c.IsInteractable());
        return all;
    }

    /// <summary>The buttons among <see cref="ReachableControls"/>, in the same order.</summary>
    public List<Button> ReachableButtons() => ReachableControls().OfType<Button>().ToList();

    /// <summary>The control the keys work now (the default button until the focus is moved).</summary>
    public Selectable? focused
    {
        get
        {
            var reachable = ReachableControls();
            if (_focused is not null && reachable.Contains(_focused)) return _focused;
            var d = DefaultButton;
            return d is not null && reachable.Contains(d) ? d : reachable.FirstOrDefault();
        }
    }

    /// <summary>The focused control when it is a button.</summary>
    public Button? focusedButton => focused as Button;

    /// <summary>Moves the focus by <paramref name="step"/> controls, wrapping round, and shows it.</summary>
    public virtual void MoveFocus(int step)
    {
        var reachable = ReachableControls();
        if (reachable.Count == 0) return;
        var from = focused;
        int i = from is null ? 0 : reachable.IndexOf(from);
        // The first move only shows where the focus is, so the player sees what Enter would press.
        if (_focusShown) i = ((i + step) % reachable.Count + reachable.Count) % reachable.Count;
        _focused = reachable[i];
        _focusShown = true;
        ShowFocus();
        if (_focused is Button button) FocusMoved(button);
    }

    /// <summary>Turns a focused slider one step towards the screen's right (<paramref name="step"/> 1) or left (−1);
    /// false when the focus is shown on no slider, so the key moves the focus instead.</summary>
    public virtual bool StepFocused(int step)
    {
        if (!_focusShown || focused is not Slider slider) return false;
        slider.Step(slider.direction == SliderDirection.RightToLeft ? -step : step);
        return true;
    }

    /// <summary>The keys have moved the focus at least once, so it shows.</summary>
    protected bool bFocusShown => _focusShown;

    /// <summary>Puts the focus on <paramref name="_button"/> and shows it, as a move of the keys would.</summary>
    protected void FocusOn(Button _button)
    {
        _focused = _button;
        _focusShown = true;
        ShowFocus();
    }

    /// <summary>Runs when the keys have moved the focus to <paramref name="_button"/> (a list scrolls it into view).</summary>
    protected virtual void FocusMoved(Button _button) { }

    /// <summary>Scrolls <paramref name="_scroll"/> so the cell holding <paramref name="_button"/> shows whole; a button outside its content moves nothing.</summary>
    protected static void ScrollToCell(ScrollRect _scroll, Button _button)
    {
        var content = _scroll.content?.transform;
        for (var t = _button.transform; t is not null; t = t.parent)
            if (t.parent == content)
            {
                if (t.gameObject.GetComponent<RectTransform>() is { } cell) _scroll.KeepInView(cell);
                return;
            }
    }

    /// <summary>Presses the focused button or flips the focused switch, as a click would.</summary>
    public virtual void PressFocused()
    {
        switch (focused)
        {
            case Button b when b.IsInteractable(): b.onClick.Invoke(); break;
            case Toggle t when t.IsInteractable(): t.isOn = !t.isOn; break;
        }
    }

    protected override void LateUpdate()
    {
        if (!_focusShown) return;
        // A press of the pointer leaves keyboard play: the ring goes, and Enter goes back to the default button rather
        // than pressing, unseen, the one the keys left it on.
        if (engine.input.GetMouseButtonDown(0))
        {
            _focused = null;
            _focusShown = false;
            IMG_Focus?.gameObject.SetActive(false);
            return;
        }
        // The focused button may have gone (a group hidden, a button shown late): follow what is reachable.
        ShowFocus();
    }

    static bool Within(Transform? t, Transform root)
    {
        for (; t is not null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    void ShowFocus()
    {
        if (IMG_Focus is null) return;
        // Still shown on a control that can be used: nothing to look up, so a frame with the focus shown allocates nothing.
        if (_focused is { } held && IMG_Focus.gameObject.activeSelf && IMG_Focus.transform.parent == held.transform
            && held.gameObject.activeInHierarchy && held.IsInteractable() && Within(held.transform, FocusRoot)) return;
        var target = focused;
        if (target is null)
        {
            IMG_Focus.gameObject.SetActive(false);
            return;
        }
        if (IMG_Focus.transform.parent != target.transform)
        {
            IMG_Focus.transform.SetParent(target.transform);
            IMG_Focus.rectTransform.SetPlace(UiPlace.Fill(-12, -12, -12, -12));
            IMG_Focus.transform.localScale = Vector2.One;
        }
        IMG_Focus.gameObject.SetActive(true);
    }

    #region Kept surface
    // Every popup's design names this field, but no step of the game waits on it; kept so the templates and callers
    // written against the names keep working.

    /// <summary>Kept with the popup's fields; no step waits on it.</summary>
    public float fStartDelay = 0.2f;

    #endregion
}

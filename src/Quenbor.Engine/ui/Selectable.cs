using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Tints of a control's states, multiplied with its graphic's colour.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static readonly ColorBlock Default = new(Color.white, new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Sprites a control shows in its states instead of its image's own sprite (none keeps the own sprite).</summary>
public readonly record struct SpriteState(Sprite? highlightedSprite, Sprite? pressedSprite, Sprite? disabledSprite);

/// <summary>Base of the controls a player presses: the interactable flag and the normal, highlighted, pressed and disabled looks.</summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true, _pressed, _hovered;

    /// <summary>Whether the control reacts; a control that does not still stops the pointer.</summary>
    public bool interactable { get => _interactable; set { _interactable = value; UpdateLook(); } }

    /// <summary>The graphic that shows the state (usually the control's own image).</summary>
    public Graphic? targetGraphic { get; set; }

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.Default;
    public SpriteState spriteState { get; set; }

    /// <summary>True while pressed with the pointer still over it.</summary>
    public bool isPressed => _pressed && _hovered;

    /// <summary>Whether the control reacts now: its flag and every canvas group above allow it.</summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction();

    protected override void Awake()
    {
        base.Awake();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateLook();

    protected override void OnDisable()
    {
        _pressed = _hovered = false;
        UpdateLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        _pressed = true;
        _hovered = true;
        UpdateLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        UpdateLook();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        UpdateLook();
    }

    public void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        UpdateLook();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void UpdateLook()
    {
        if (targetGraphic is not { } g) return;
        bool disabled = !IsInteractable();
        switch (transition)
        {
            case Transition.ColorTint:
                g.stateTint = disabled ? colors.disabledColor : isPressed ? colors.pressedColor : _hovered ? colors.highlightedColor : colors.normalColor;
                break;
            case Transition.SpriteSwap when g is Image image:
                g.stateTint = Color.white;
                image.overrideSprite = disabled ? spriteState.disabledSprite : isPressed ? spriteState.pressedSprite : _hovered ? spriteState.highlightedSprite : null;
                break;
            default:
                g.stateTint = Color.white;
                break;
        }
    }

    protected override void LateUpdate()
    {
        // Interactable can also change through a canvas group; keep the look in step.
        UpdateLook();
    }
}

/// <summary>A pressable button: <see cref="onClick"/> runs when a press is released over it, while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

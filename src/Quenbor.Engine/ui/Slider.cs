using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value in a range, set by pressing or dragging along the control; the fill and handle follow it.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;
    bool _whole;

    /// <summary>Called with the new value whenever it changes (by the player or by code).</summary>
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Which end stands for the minimum; turning it redraws the fill and the handle at once.</summary>
    public SliderDirection direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            UpdateVisuals();
        }
    }

    SliderDirection _direction = SliderDirection.LeftToRight;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Moves the value by <paramref name="steps"/> steps towards the maximum (negative: the minimum), as the
    /// keys do: a whole number for a whole-number slider, else a tenth of the range, landing on the tenths.</summary>
    public void Step(int steps)
    {
        if (_whole) value = _value + steps;
        else normalizedValue = MathF.Round(normalizedValue * StepsPerRange + steps) / StepsPerRange;
    }

    const int StepsPerRange = 10;

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // Rounded before the clamp: a range with fractional ends must not round its end outside.
        if (_whole) v = MathF.Round(v);
        v = Math.Clamp(v, lo, hi);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Measures the pointer along the handle's or fill's area (else the slider itself).</summary>
    void SetFromPointer(PointerEventData e)
    {
        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;
        var c = canvas;
        if (c is null) return;
        Matrix3x2.Invert(c.LocalToView(area.transform), out var inv);
        var local = StrictMath.Transform(e.position, inv);
        var r = area.rect;
        float t = vertical ? (r.height <= 0 ? 0 : (local.Y - r.y) / r.height) : (r.width <= 0 ? 0 : (local.X - r.x) / r.width);
        t = Math.Clamp(t, 0, 1);
        normalizedValue = reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }
}

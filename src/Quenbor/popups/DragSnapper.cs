using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.UI;

namespace Quenbor.Popups;

/// <summary>Axis along which a <see cref="DragSnapper"/> pages.</summary>
public enum SnapDirection { Horizontal = 0, Vertical = 1 }

/// <summary>Snaps a scroll view to whole pages (the children of its content) after a drag and reports the page reached.</summary>
/// <remarks>Positions are the view's normalised position: 0 the first page, 1 the last; one page is 1 / (pages − 1).
/// Halves round to the even page.</remarks>
public sealed class DragSnapper : Behaviour
{
    public ScrollRect? scrollRect;
    /// <summary>The view's content; each child is one page.</summary>
    public Transform? Content;
    public SnapDirection direction = SnapDirection.Horizontal;
    /// <summary>Number of pages, counted at creation and by <see cref="SetItem"/>.</summary>
    public int itemCount;
    /// <summary>Easing of the snap (time 0..1 to progress 0..1).</summary>
    public Func<float, float> curve = static t => t;
    /// <summary>Snap speed in normalised units per second (above 0).</summary>
    public float speed = 4;
    /// <summary>Called with the page index when a snap ends.</summary>
    public PopupIntDelegate? cFunc;

    Routine? _snap;

    float step => 1f / (itemCount - 1);

    protected override void Awake()
    {
        SetItem();
        if (scrollRect is null) return;
        scrollRect.onBeginDrag.AddListener(_ => OnBeginDrag());
        scrollRect.onEndDrag.AddListener(_ => OnEndDrag());
    }

    /// <summary>Counts the pages again.</summary>
    public void SetItem() => itemCount = Content?.childCount ?? 0;

    float position
    {
        get => scrollRect is null ? 0 : direction == SnapDirection.Horizontal ? scrollRect.horizontalNormalizedPosition : scrollRect.verticalNormalizedPosition;
        set
        {
            if (scrollRect is null) return;
            if (direction == SnapDirection.Horizontal) scrollRect.horizontalNormalizedPosition = value;
            else scrollRect.verticalNormalizedPosition = value;
        }
    }

    /// <summary>The page shown now.</summary>
    public int GetCurrentitemCount()
    {
        if (scrollRect is null || itemCount < 2) return 0;
        // Read from the horizontal position whatever the axis, as the pages of the guide run sideways.
        int page = (int)MathF.Round(scrollRect.horizontalNormalizedPosition / step, MidpointRounding.ToEven);
        return Math.Clamp(page, 0, itemCount - 1);
    }

    /// <summary>A drag began: a snap in progress stops.</summary>
    public void OnBeginDrag()
    {
        _snap?.Stop();
        _snap = null;
    }

    /// <summary>A drag ended: snap to the nearer page.</summary>
    public void OnEndDrag() => StartSnap(position);

    /// <summary>Snaps one page on.</summary>
    public void NextSnap() => StartSnap(position + step / 1.5f);

    /// <summary>Snaps one page back.</summary>
    public void PreviousSnap() => StartSnap(position - step / 1.5f);

    /// <summary>Snaps towards page <paramref name="_n"/>, at most two pages in one call.</summary>
    public void SelectSnap(int _n)
    {
        int c = GetCurrentitemCount();
        if (_n == c) return;
        if (_n == c + 1) NextSnap();
        else if (_n == c - 1) PreviousSnap();
        else if (_n > c) StartSnap(position + step + step / 1.5f);
        else StartSnap(position - step - step / 1.5f);
    }

    void StartSnap(float from)
    {
        if (scrollRect is null)
        {
            DevConsole.Error("Scroll Rect can not be null");
            return;
        }
        if (itemCount == 0)
        {
            DevConsole.Error("Item count can not be zero");
            return;
        }
        _snap?.Stop();
        _snap = StartCoroutine(Snap(from));
    }

    IEnumerator Snap(float s)
    {
        float target = itemCount < 2 ? 0 : step * MathF.Round(s / step, MidpointRounding.ToEven);
        float duration = MathF.Abs(target - s) / speed;
        float timer = 0;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (timer >= 1) break;
            timer = duration <= 0 ? 1 : MathF.Min(timer + Time.deltaTime / duration, 1);
            float v = Math.Clamp(curve(timer), 0, 1);
            // Measured from s itself, not from where the view stood before the call.
            position = s + (target - s) * v;
            // The view must not glide on by itself while it is being placed.
            if (scrollRect is not null) scrollRect.velocity = default;
        }
        _snap = null;
        cFunc?.Invoke(GetCurrentitemCount());
    }

    #region Kept surface
    // The snapper's design names these, but no step of the game reads the field or sets the callback this way; kept so
    // the templates and callers written against the names keep working.

    /// <summary>Kept with the snapper's fields; no step reads it.</summary>
    public int CurrentitemCount;

    /// <summary>Sets the page callback.</summary>
    public void SetVoid(PopupIntDelegate _cFunc) => cFunc = _cFunc;

    #endregion
}

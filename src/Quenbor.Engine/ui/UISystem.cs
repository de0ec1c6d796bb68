using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>Lays out, draws and routes the pointer through every canvas of an engine.</summary>
/// <remarks>
/// The pointer goes to the topmost graphic that takes events (canvases by sort order, later siblings above earlier
/// ones, children above their parent); the event climbs from that object to the first one that handles it. A graphic
/// that takes events but handles none still stops them, so what lies below (the play field's touch area) gets the
/// pointer only where no control is.
/// </remarks>
public sealed class UISystem : IEngineSystem, IDrawLayer
{
    /// <summary>View pixels the pointer must move before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    readonly GameEngine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly UIDrawContext _ctx = new();
    // One list of handlers per depth of sending (a handler may send an event in turn), kept from frame to frame.
    readonly List<List<Behaviour>> _handlers = new();
    int _sendDepth;
    // The wheel's event, filled anew each notch: turning the wheel makes nothing on the heap.
    readonly PointerEventData _wheel = new();
    PointerEventData? _press;
    GameObject? _hovered;
    int _sequence;
    int _laidOutVersion = -1;
    // The last cast at the pointer and what it depended on.
    Graphic? _castHit;
    bool _castValid;
    Vector2 _castAt;
    (int, int) _castScreen;
    (int, int) _castVersion;

    UISystem(GameEngine engine) => _engine = engine;

    /// <summary>The interface system of an engine, created (and added as a draw layer) on first use.</summary>
    public static UISystem Of(GameEngine engine) => engine.GetOrAddSystem(static e =>
    {
        var s = new UISystem(e);
        RenderSystem.Of(e).AddLayer(s);
        return s;
    });

    /// <summary>Draw layer of the interface: above the world, below overlays such as ads.</summary>
    public int layer => 100;

    /// <summary>The object with keyboard focus (an input field being edited), if any.</summary>
    public GameObject? selected { get; private set; }

    /// <summary>True when the pointer is over a graphic that takes events.</summary>
    public bool isPointerOverControl { get; private set; }

    /// <summary>The press in progress, if the pointer is held.</summary>
    public PointerEventData? currentPress => _press;

    internal void Register(Canvas c)
    {
        c.sequence = _sequence++;
        c.laidOutSize = new Vector2(float.NaN);
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Root canvases, lowest first.</summary>
    /// <remarks>The list itself, not an interface, so that walking it every frame allocates no enumerator.</remarks>
    List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (c.isActiveAndEnabled && !c.gameObject.isDestroyed && c.isRoot) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.sequence.CompareTo(b.sequence));
        return _sorted;
    }

    /// <summary>Gives keyboard focus to an object (or none), telling the old and new holders.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old is not null) Send<IDeselectHandler>(old, h => h.OnDeselect(), climb: false);
        if (go is not null) Send<ISelectHandler>(go, h => h.OnSelect(), climb: false);
    }

    // ---- layout ----

    /// <summary>Places every rectangle for the current view size (run before routing and before drawing).</summary>
    /// <remarks>Only when something that places rectangles changed since the last pass (see
    /// <see cref="GameEngine.layoutVersion"/>) or a canvas changed size: an interface standing still costs nothing here.
    /// A change made while laying out (a group fitted to its content) is laid out by the next pass.</remarks>
    public void Layout()
    {
        var canvases = SortedCanvases();
        bool resized = false;
        foreach (var c in canvases)
        {
            var size = c.size;
            if (size == c.laidOutSize) continue;
            c.laidOutSize = size;
            resized = true;
        }
        if (!resized && _laidOutVersion == _engine.layoutVersion) return;
        _laidOutVersion = _engine.layoutVersion;
        foreach (var c in canvases) LayoutNode(c.transform);
    }

    /// <summary>Forgets the last pass, so the next <see cref="Layout"/> places everything (what a benchmark compares against).</summary>
    public void InvalidateLayout() => _laidOutVersion = _engine.layoutVersion - 1;

    static void LayoutNode(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        // Every object of the tree, plain ones between rectangles included, tells when it moves: what the pointer is
        // over is found again only then.
        t.notifiesLayout = true;
        go.GetComponent<RectTransform>()?.Refresh();
        go.GetComponent<LayoutGroup>()?.Arrange();
        var children = t.children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i]);
    }

    // ---- drawing ----

    void IDrawLayer.Draw(DrawList list)
    {
        Layout();
        _ctx.list = list;
        foreach (var c in SortedCanvases())
        {
            Matrix3x2.Invert(c.transform.localToWorld, out var inv);
            _ctx.scaleFactor = c.scaleFactor;
            DrawNode(c.transform, inv * c.canvasToView, 1f, list);
        }
    }

    void DrawNode(Transform t, Matrix3x2 worldToView, float alpha, DrawList list)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        var behaviours = go.behaviours;
        RectMask? mask = null;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is CanvasGroup g && b.enabled) alpha *= g.alpha;
            else if (b is RectMask m && b.enabled) mask = m;
        }
        if (alpha <= 0) return;
        var toView = t.localToWorld * worldToView;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is Graphic gr && gr.isActiveAndEnabled)
            {
                _ctx.localToView = toView;
                _ctx.alpha = alpha;
                gr.Populate(_ctx);
            }
        }
        var children = t.children;
        if (children.Count == 0) return;
        var saved = RectF.Unbounded;
        if (mask is not null) saved = list.PushClip(ViewBounds(mask.rectTransform.rect, toView));
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], worldToView, alpha, list);
        if (mask is not null) list.PopClip(saved);
    }

    static RectF ViewBounds(RectF r, Matrix3x2 m)
    {
        var a = StrictMath.Transform(new Vector2(r.x, r.y), m);
        var b = StrictMath.Transform(new Vector2(r.xMax, r.y), m);
        var c = StrictMath.Transform(new Vector2(r.x, r.yMax), m);
        var d = StrictMath.Transform(new Vector2(r.xMax, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- pointer ----

    /// <summary>The topmost graphic that takes pointer events at a view point, or null.</summary>
    public Graphic? Raycast(Vector2 viewPoint)
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            Matrix3x2.Invert(c.transform.localToWorld, out var inv);
            var hit = RaycastNode(c.transform, inv * c.canvasToView, viewPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary><see cref="Raycast"/> at the pointer, cast again only when the pointer moved, the view changed size or
    /// something that places, shows or hides a graphic changed since the last cast.</summary>
    Graphic? PointerHit(Vector2 pos)
    {
        var screen = (_engine.screen.width, _engine.screen.height);
        var version = (_engine.layoutVersion, _engine.pointerVersion);
        if (_castValid && pos == _castAt && screen == _castScreen && _castVersion == version) return _castHit;
        _castHit = Raycast(pos);
        (_castValid, _castAt, _castScreen, _castVersion) = (true, pos, screen, version);
        return _castHit;
    }

    static Graphic? RaycastNode(Transform t, Matrix3x2 worldToView, Vector2 point)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return null;
        var behaviours = go.behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is CanvasGroup { blocksRaycasts: false } && b.enabled) return null;
            if (b is CanvasGroup { alpha: <= 0 } && b.enabled) return null;
        }
        var toView = t.localToWorld * worldToView;
        if (!Matrix3x2.Invert(toView, out var inv)) return null; // scaled to nothing
        var local = StrictMath.Transform(point, inv);
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is RectMask m && m.enabled && !m.rectTransform.rect.Contains(local)) return null;
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], worldToView, point);
            if (hit is not null) return hit;
        }
        for (int i = behaviours.Count - 1; i >= 0; i--)
            if (behaviours[i] is Graphic { raycastTarget: true } g && g.isActiveAndEnabled && g.Raycast(local)) return g;
        return null;
    }

    void IEngineSystem.OnInput()
    {
        Layout();
        var input = _engine.input;
        var pos = input.mousePosition;
        // Where an overlay above the interface (an ad on screen) covers the view, no control gets the pointer.
        var hitGraphic = _engine.services.TryGet<IPointerOverlay>()?.BlocksPointerAt(pos) == true ? null : PointerHit(pos);
        var hit = hitGraphic?.gameObject;
        isPointerOverControl = hit is not null;
        UpdateHover(hit, pos);

        if (input.GetMouseButtonDown(0)) PressBegin(hit, pos);
        else if (_press is not null && input.GetMouseButton(0)) PressMove(hit, pos);
        if (_press is not null && !input.GetMouseButton(0)) PressEnd(hit, pos);

        if (input.scrollDelta != 0 && hit is not null)
        {
            _wheel.position = pos;
            _wheel.scrollDelta = input.scrollDelta;
            _wheel.pointerCurrentRaycast = hit;
            Send<IScrollHandler, PointerEventData>(hit, _wheel, static (h, e) => h.OnScroll(e));
        }
    }

    void UpdateHover(GameObject? hit, Vector2 pos)
    {
        var target = hit is null ? null : Find<IPointerEnterHandler>(hit);
        if (target != _hovered) ChangeHover(target, hit, pos);
    }

    // Apart from UpdateHover, so that the event the calls below capture is only made when the hover changes.
    void ChangeHover(GameObject? target, GameObject? hit, Vector2 pos)
    {
        var e = new PointerEventData { position = pos, pointerCurrentRaycast = hit };
        if (_hovered is not null && !_hovered.isDestroyed) Send<IPointerExitHandler>(_hovered, h => h.OnPointerExit(e), climb: false);
        _hovered = target;
        if (target is not null) Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(e), climb: false);
    }

    void PressBegin(GameObject? hit, Vector2 pos)
    {
        var e = new PointerEventData { position = pos, pressPosition = pos, rawPointerPress = hit, pointerCurrentRaycast = hit, eligibleForClick = true };
        _press = e;
        if (hit is null)
        {
            SetSelected(null);
            return;
        }
        SetSelected(Find<ISelectHandler>(hit));
        e.pointerPress = Send<IPointerDownHandler>(hit, h => h.OnPointerDown(e)) ?? Find<IPointerClickHandler>(hit);
        e.pointerDrag = Find<IDragHandler>(hit);
        if (e.pointerDrag is not null) Send<IInitializePotentialDragHandler>(e.pointerDrag, h => h.OnInitializePotentialDrag(e), climb: false);
    }

    // The press's event goes along as the argument of static calls: a frame of holding or dragging makes nothing on the heap.
    void PressMove(GameObject? hit, Vector2 pos)
    {
        var e = _press!;
        e.delta = pos - e.position;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        if (e.pointerDrag is null || e.pointerDrag.isDestroyed) return;
        if (!e.dragging && (!e.useDragThreshold || Vector2.Distance(pos, e.pressPosition) >= DragThreshold))
        {
            e.dragging = true;
            Send<IBeginDragHandler, PointerEventData>(e.pointerDrag, e, static (h, ev) => h.OnBeginDrag(ev), climb: false);
            // A drag taken by another object (a scroll view under a button) cancels the press.
            if (e.pointerPress is not null && e.pointerPress != e.pointerDrag)
            {
                Send<IPointerUpHandler, PointerEventData>(e.pointerPress, e, static (h, ev) => h.OnPointerUp(ev), climb: false);
                e.pointerPress = null;
            }
            e.eligibleForClick = false;
        }
        if (e.dragging && e.delta != Vector2.Zero) Send<IDragHandler, PointerEventData>(e.pointerDrag, e, static (h, ev) => h.OnDrag(ev), climb: false);
    }

    void PressEnd(GameObject? hit, Vector2 pos)
    {
        var e = _press!;
        _press = null;
        e.delta = pos - e.position;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        var press = e.pointerPress;
        if (press is not null && !press.isDestroyed)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(e), climb: false);
            if (e.eligibleForClick && hit is not null && Find<IPointerClickHandler>(hit) == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(e), climb: false);
        }
        if (e.dragging && e.pointerDrag is { isDestroyed: false } drag) Send<IEndDragHandler>(drag, h => h.OnEndDrag(e), climb: false);
    }

    /// <summary>The first object from <paramref name="go"/> up that has an enabled behaviour handling <typeparamref name="T"/>.</summary>
    public static GameObject? Find<T>(GameObject go) where T : class
    {
        if (go.isDestroyed) return null; // removed earlier this frame: it takes no more events
        // Indexed, not foreach: the list is seen through an interface, whose enumerator would be made on the heap.
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the first object (from <paramref name="go"/> up,
    /// or on <paramref name="go"/> only) that has one; returns that object.</summary>
    public GameObject? Send<T>(GameObject go, Action<T> call, bool climb = true) where T : class =>
        Send<T, Action<T>>(go, call, static (h, c) => c(h), climb);

    /// <summary>As <see cref="Send{T}(GameObject, Action{T}, bool)"/>, handing <paramref name="arg"/> to each call, so a
    /// static call captures nothing.</summary>
    public GameObject? Send<T, TArg>(GameObject go, TArg arg, Action<T, TArg> call, bool climb = true) where T : class
    {
        var target = climb ? Find<T>(go) : go;
        if (target is null || target.isDestroyed) return null;
        if (_sendDepth == _handlers.Count) _handlers.Add(new List<Behaviour>());
        var handlers = _handlers[_sendDepth++];
        try
        {
            handlers.Clear();
            var behaviours = target.behaviours;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is T && behaviours[i].isActiveAndEnabled) handlers.Add(behaviours[i]);
            if (handlers.Count == 0) return null;
            // A handler may remove or switch off the object (or a later handler): those get nothing more.
            for (int i = 0; i < handlers.Count; i++)
            {
                var b = handlers[i];
                if (!b.isActiveAndEnabled || target.isDestroyed) continue;
                try { call((b as T)!, arg); }
                catch (Exception e) { _engine.ReportException(e, b); }
            }
            return target;
        }
        finally
        {
            handlers.Clear();
            _sendDepth--;
        }
    }

    // ---- texts ----

    /// <summary>Every active and enabled text of the scene, or of a subtree (its root included).</summary>
    public static List<Text> ActiveTexts(GameEngine engine, GameObject? root = null)
    {
        var list = root is null ? engine.Objects.FindObjectsOfType<Text>() : root.GetComponentsInChildren<Text>();
        list.RemoveAll(static t => !t.isActiveAndEnabled);
        return list;
    }
}

using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quenbor.Engine;

/// <summary>Drives behaviours through created, enabled, started, per frame, disabled and removed.</summary>
internal sealed class Lifecycle(GameEngine engine)
{
    static readonly ConcurrentDictionary<Type, (bool update, bool late, bool fix)> Overrides = new();

    readonly CallList _update = new(Slot.Update), _late = new(Slot.Late), _fixed = new(Slot.Fixed);
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _startBatch = new();

    public int UpdateCount => _update.Count;

    static (bool, bool, bool) OverridesOf(Type t) => Overrides.GetOrAdd(t, static type =>
    {
        bool Has(string m) => type.GetMethod(m, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (Has("Update"), Has("LateUpdate"), Has("FixedUpdate"));
    });

    /// <summary>Activates every behaviour of an object subtree that became active in the hierarchy.</summary>
    /// <remarks>A removed object is never brought back to life, even when switched on before its removal took effect.</remarks>
    public void Activate(GameObject go)
    {
        if (!go.activeInHierarchy || go.isDestroyed) return;
        var list = go.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.isRemoved) continue;
            if (!b.awoken) Awaken(b);
            else if (b.enabled && !b.isEnabledState) Enable(b);
            if (!go.activeInHierarchy || go.isDestroyed) return; // a callback switched it off again
        }
        VisitChildren(go, activate: true);
    }

    /// <summary>Disables every running behaviour of a subtree that left the active hierarchy.</summary>
    public void Deactivate(GameObject go)
    {
        if (go.activeInHierarchy) return;
        TweenRunner.KillAll(go); // like its routines, an object's tweens end when it stops running
        var list = go.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].isEnabledState) Disable(list[i]);
            if (go.activeInHierarchy) return; // a callback switched it on again, and that activation ran in full
        }
        VisitChildren(go, activate: false);
    }

    /// <summary>Visits the children an object has now, even when a callback moves some of them away on the way.</summary>
    void VisitChildren(GameObject go, bool activate)
    {
        var children = go.transform.children;
        int n = children.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) snapshot[i] = children[i];
            for (int i = 0; i < n; i++)
            {
                if (activate) Activate(snapshot[i].gameObject);
                else Deactivate(snapshot[i].gameObject);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    public void Awaken(Behaviour b)
    {
        if (b.gameObject.isDestroyed) return;
        b.awoken = true;
        if (b is ISingleInstance) engine.singles.Adopt(b);
        engine.Guard(static x => x.CallAwake(), b);
        if (b.enabled && b.gameObject.activeInHierarchy && !b.isRemoved && !b.isEnabledState) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        b.isEnabledState = true;
        engine.pointerVersion++;
        var (u, l, f) = OverridesOf(b.GetType());
        if (u) _update.Add(b);
        if (l) _late.Add(b);
        if (f) _fixed.Add(b);
        if (!b.started) _pendingStart.Add(b);
        engine.Guard(static x => x.CallOnEnable(), b);
    }

    public void Disable(Behaviour b)
    {
        b.isEnabledState = false;
        engine.pointerVersion++;
        b.runEpoch++;
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        engine.Guard(static x => x.CallOnDisable(), b);
    }

    /// <summary>Runs Start for every behaviour enabled since the last call, in the order they were enabled.</summary>
    public void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                if (b.started || !b.isEnabledState || b.gameObject.isDestroyed) continue;
                b.started = true;
                engine.Guard(static x => x.CallStart(), b);
            }
            _startBatch.Clear();
        }
    }

    public void RunUpdate() => Run(_update, static b => b.CallUpdate());
    public void RunLateUpdate() => Run(_late, static b => b.CallLateUpdate());
    public void RunFixedUpdate() => Run(_fixed, static b => b.CallFixedUpdate());

    void Run(CallList list, Action<Behaviour> call)
    {
        // Behaviours enabled during this pass wait for the next one; removed ones leave holes compacted later.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.started || b.gameObject.isDestroyed) continue;
            try { call(b); }
            catch (Exception e) { engine.ReportException(e, b); }
        }
        list.Compact();
    }

    /// <summary>Removes a behaviour for good: disabled first if it was running, then OnDestroy if it was created.</summary>
    public void Remove(Behaviour b)
    {
        if (b.isRemoved) return;
        if (b.isEnabledState) Disable(b);
        b.runEpoch++;
        b.isRemoved = true;
        engine.layoutVersion++;
        if (b.awoken) engine.Guard(static x => x.CallOnDestroy(), b);
        if (b is ISingleInstance) engine.singles.Forget(b);
    }

    enum Slot { Update, Late, Fixed }

    /// <summary>A list with stable slots: removal leaves a hole so a pass in progress never skips or repeats anyone.</summary>
    sealed class CallList(Slot kind)
    {
        Behaviour?[] _items = new Behaviour?[64];
        int _count, _holes;

        public int Count => _count;
        public Behaviour? this[int i] => _items[i];

        ref int SlotOf(Behaviour b)
        {
            switch (kind)
            {
                case Slot.Update: return ref b.updateSlot;
                case Slot.Late: return ref b.lateSlot;
                default: return ref b.fixedSlot;
            }
        }

        public void Add(Behaviour b)
        {
            ref int slot = ref SlotOf(b);
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            slot = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref SlotOf(b);
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                SlotOf(b) = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}

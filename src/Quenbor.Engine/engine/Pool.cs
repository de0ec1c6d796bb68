namespace Quenbor.Engine;

/// <summary>What every pool can do without knowing the kind of its copies.</summary>
public interface IPool
{
    /// <summary>The transform the free copies wait under.</summary>
    Transform owner { get; }

    /// <summary>Copies waiting to be taken.</summary>
    int freeCount { get; }

    /// <summary>Copies handed out and not yet back.</summary>
    int takenCount { get; }

    /// <summary>Makes copies until <paramref name="count"/> are free (never fewer than there are).</summary>
    void Fill(int count);

    /// <summary>Sends a copy of this pool back (it is deactivated); false for an object of no pool of this one, or one
    /// already free.</summary>
    bool Return(GameObject copy);

    /// <summary>Destroys the free copies; handed-out ones stay and come back as usual.</summary>
    void DestroyFree();
}

/// <summary>Reuses copies of one kind of scene object, so that play makes none once the pool is filled.</summary>
/// <remarks>
/// <para>A free copy waits inactive under the pool's <see cref="owner"/>. <see cref="Take"/> hands out the copy that
/// has waited longest (or makes one when none waits), runs the take hook and activates it. A copy comes back by
/// itself the moment it is deactivated, however that happens (the game switches it off when its work is done, a
/// caller returns it, its parent goes away): it moves back under the owner and the return hook cleans it, so the
/// next taker finds it as new. A copy that is destroyed leaves the pool.</para>
/// <para>The pool, not the caller, resets a copy: whatever a copy's life changed that its next life must not see
/// belongs in the return hook.</para>
/// </remarks>
public sealed class Pool<T> : IPool, IPoolMembers, IReadOnlyList<T> where T : Behaviour
{
    readonly Func<Transform, T> _create;
    readonly Action<T>? _onTake, _onReturn;
    readonly List<T> _all = new();
    readonly Dictionary<T, PoolMember> _members = new();
    // Free copies in the order they came back; an entry whose copy was taken or returned again since is stale and
    // skipped, so a copy switched on by other means than Take never breaks the order of the others.
    readonly Queue<(PoolMember member, int life)> _free = new();
    int _freeCount;

    /// <param name="owner">Where free copies wait; a new copy is made under it.</param>
    /// <param name="create">Makes a new copy under the given parent (it is deactivated before it joins the pool).</param>
    /// <param name="onTake">Runs on a copy as it is handed out, before it is activated.</param>
    /// <param name="onReturn">Runs on a copy as it comes back, after it was deactivated.</param>
    public Pool(Transform owner, Func<Transform, T> create, Action<T>? onTake = null, Action<T>? onReturn = null)
    {
        this.owner = owner;
        _create = create;
        _onTake = onTake;
        _onReturn = onReturn;
    }

    public Transform owner { get; }

    /// <summary>Copies the pool holds, free or handed out.</summary>
    public int Count => _all.Count;

    /// <summary>A copy the pool holds, by the order they were made.</summary>
    public T this[int index] => _all[index];

    /// <summary>Every copy the pool holds, in the order they were made (without allocating).</summary>
    public List<T>.Enumerator GetEnumerator() => _all.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _all.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _all.GetEnumerator();

    public int freeCount => _freeCount;

    public int takenCount => _all.Count - _freeCount;

    /// <summary>The place of a copy in the order they were made, or −1 for one of no pool of this one.</summary>
    public int IndexOf(T copy) => _members.ContainsKey(copy) ? _all.IndexOf(copy) : -1;

    /// <summary>Whether a copy belongs to this pool and is handed out.</summary>
    public bool IsTaken(T copy) => _members.TryGetValue(copy, out var m) && !m.free;

    public void Fill(int count)
    {
        while (_freeCount < count) Make();
    }

    /// <summary>The copy <see cref="Take"/> would hand out now (made when none waits), still free: set it up and
    /// activate it, and it counts as handed out from then on (the take hook runs as it wakes).</summary>
    public T Next() => (T)(PeekFree() ?? Make()).copy;

    /// <summary>Hands out a copy: under <paramref name="parent"/> (the owner when none is given), through the take
    /// hook and <paramref name="prepare"/>, then activated.</summary>
    /// <param name="prepare">Set-up of this one use that must come before the copy wakes (its place, its data).</param>
    public T Take(Transform? parent = null, Action<T>? prepare = null)
    {
        var copy = Hand(parent);
        prepare?.Invoke(copy);
        copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>The same, with the set-up's data passed along, so that a set-up that needs some makes no garbage
    /// (a static lambda and a struct argument).</summary>
    public T Take<TArg>(Transform? parent, TArg arg, Action<T, TArg> prepare)
    {
        var copy = Hand(parent);
        prepare(copy, arg);
        copy.gameObject.SetActive(true);
        return copy;
    }

    T Hand(Transform? parent)
    {
        var member = NextFree() ?? Make();
        var copy = (T)member.copy;
        MarkTaken(member);
        if (parent is not null && copy.transform.parent != parent) copy.transform.SetParent(parent);
        return copy;
    }

    /// <summary>Sends a handed-out copy back (deactivates it); false when it is not one of this pool's handed-out copies.</summary>
    public bool Return(T copy)
    {
        if (!_members.TryGetValue(copy, out var member) || member.free) return false;
        if (copy.gameObject.activeSelf) copy.gameObject.SetActive(false); // comes back through its deactivation
        else Back(member);
        return true;
    }

    bool IPool.Return(GameObject copy) => copy.GetComponent<PoolMember>() is { } member && member.pool == this && Return((T)member.copy);

    public void DestroyFree()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var copy = _all[i];
            var member = _members[copy];
            if (!member.free) continue;
            copy.gameObject.engine.Destroy(copy.gameObject);
            Forget(member);
        }
    }

    PoolMember? NextFree()
    {
        var member = PeekFree();
        if (member is not null) _free.Dequeue();
        return member;
    }

    // The front of the free list once stale entries are dropped.
    PoolMember? PeekFree()
    {
        while (_free.TryPeek(out var entry))
        {
            var (member, life) = entry;
            if (member.gameObject.isDestroyed) Forget(member); // a free copy destroyed asleep never says so itself
            else if (member.free && member.life == life) return member;
            _free.Dequeue();
        }
        return null;
    }

    PoolMember Make()
    {
        var copy = _create(owner);
        var go = copy.gameObject;
        if (go.activeSelf) go.SetActive(false);
        if (go.transform.parent != owner) go.transform.SetParent(owner);
        var member = go.AddComponent(new PoolMember(this, copy));
        _all.Add(copy);
        _members[copy] = member;
        member.free = true;
        _freeCount++;
        _free.Enqueue((member, member.life));
        return member;
    }

    void MarkTaken(PoolMember member)
    {
        member.free = false;
        member.life++;
        _freeCount--;
        _onTake?.Invoke((T)member.copy);
    }

    // A copy switched on without Take counts as handed out.
    void IPoolMembers.Woke(PoolMember member)
    {
        if (member.free) MarkTaken(member);
    }

    // A copy that went inactive is free again, unless it is being destroyed (its removal follows).
    void IPoolMembers.Slept(PoolMember member)
    {
        if (member.free) return;
        if (member.gameObject.isDestroyed) return; // Forget follows
        Back(member);
    }

    void Back(PoolMember member)
    {
        var copy = (T)member.copy;
        member.free = true;
        member.life++;
        _freeCount++;
        if (copy.gameObject.activeSelf) copy.gameObject.SetActive(false); // its parent went to sleep: it stays asleep
        if (copy.transform.parent != owner) copy.transform.SetParent(owner);
        _onReturn?.Invoke(copy);
        _free.Enqueue((member, member.life));
    }

    void IPoolMembers.Forget(PoolMember member) => Forget(member);

    void Forget(PoolMember member)
    {
        var copy = (T)member.copy;
        if (!_members.Remove(copy)) return;
        _all.Remove(copy);
        if (member.free) _freeCount--;
        member.free = false;
    }
}

/// <summary>How a copy's mark reaches its pool.</summary>
internal interface IPoolMembers
{
    void Woke(PoolMember member);
    void Slept(PoolMember member);
    void Forget(PoolMember member);
}

/// <summary>The pool's mark on a copy: tells the pool when the copy wakes, sleeps or is destroyed.</summary>
internal sealed class PoolMember(IPoolMembers pool, Behaviour copy) : Behaviour
{
    internal readonly IPoolMembers pool = pool;
    internal readonly Behaviour copy = copy;
    internal bool free;
    /// <summary>Bumped at every take and return, so the free list knows its stale entries.</summary>
    internal int life;

    protected override void OnEnable() => pool.Woke(this);
    protected override void OnDisable() => pool.Slept(this);
    protected override void OnDestroy() => pool.Forget(this);
}

namespace Quenbor.Engine;

/// <summary>Every live scene object of an engine, with look-ups by type, name and tag.</summary>
public sealed class ObjectRegistry
{
    readonly List<GameObject> _all = new();
    // Objects made while a template builds, held asleep until the build returns; nested builds stack their ranges.
    readonly List<GameObject> _staged = new();
    int _stagingBatch, _batchesMade;

    internal void Register(GameObject go)
    {
        _all.Add(go);
        if (_stagingBatch == 0) return;
        go.stagingBatch = _stagingBatch;
        go.isStaged = true;
        _staged.Add(go);
    }

    /// <summary>From now until the matching end, every object made is held inactive in the hierarchy.</summary>
    internal Staging BeginStaging()
    {
        var mark = new Staging(_staged.Count, ++_batchesMade, _stagingBatch);
        _stagingBatch = mark.batch;
        return mark;
    }

    /// <summary>Releases the objects made since <paramref name="mark"/> and wakes them, the whole copy counted as
    /// active before the first one wakes.</summary>
    internal void EndStaging(Staging mark)
    {
        _stagingBatch = mark.outer;
        int end = _staged.Count;
        for (int i = mark.start; i < end; i++) _staged[i].isStaged = false;
        // Objects under another object of the same build wake with it, parent first.
        for (int i = mark.start; i < end; i++)
        {
            var go = _staged[i];
            var parent = go.transform.parent;
            if (parent is null || parent.gameObject.stagingBatch != mark.batch) go.OnHierarchyActiveMaybeChanged(wasActive: false);
        }
        _staged.RemoveRange(mark.start, end - mark.start);
    }

    /// <summary>Removes, without waking them, the objects made since <paramref name="mark"/> (their build failed).</summary>
    internal void AbandonStaging(Staging mark)
    {
        _stagingBatch = mark.outer;
        int end = _staged.Count;
        for (int i = mark.start; i < end; i++) _staged[i].engine.Destroy(_staged[i]);
        _staged.RemoveRange(mark.start, end - mark.start);
    }

    internal readonly record struct Staging(int start, int batch, int outer);

    internal void Unregister(GameObject go) => _all.Remove(go);

    public int Count => _all.Count;

    public IReadOnlyList<GameObject> All => _all;

    /// <summary>Root objects (no parent), in creation order.</summary>
    public IEnumerable<GameObject> Roots => _all.Where(static g => g.transform.parent is null && !g.isGone);

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var g in _all) if (g.name == name && g.activeInHierarchy && !g.isDestroyed) return g;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var g in _all) if (g.tag == tag && g.activeInHierarchy && !g.isDestroyed) return g;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var g in _all)
        {
            if (g.isDestroyed || (!includeInactive && !g.activeInHierarchy)) continue;
            var c = g.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var g in _all)
            if (!g.isDestroyed && (includeInactive || g.activeInHierarchy)) g.GetComponents(list);
        return list;
    }
}

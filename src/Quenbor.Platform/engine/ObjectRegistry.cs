/*
 * Keeps one flat list of scene objects in registration order, and every look-up walks it from the
 * start, so cost grows with the number of objects and single-result searches return the earliest
 * registered match. An object marked destroyed can stay listed until Unregister is called, which
 * is why the searches test for that mark themselves.
 */
namespace Quenbor.Platform.Engine;

/// <summary>Every live scene object of an engine, with look-ups by type, name and tag.</summary>
public sealed class ObjectRegistry
{
    readonly List<GameObject> _all = new();

    internal void Register(GameObject go) => _all.Add(go);

    internal void Unregister(GameObject go) => _all.Remove(go);

    public int Count => _all.Count;

    /// <summary>
    /// The backing list itself, unfiltered: inactive and destroyed objects still registered show up
    /// here, and registering or unregistering one during a foreach over it makes the enumeration
    /// throw.
    /// </summary>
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

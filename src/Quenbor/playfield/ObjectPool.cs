using Quenbor.Foundation;
using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Playfield;

/// <summary>A pool to fill at start-up: how many copies of which template.</summary>
public sealed class StartupPool
{
    /// <summary>Copies to create.</summary>
    public int size = 1;

    /// <summary>The template the copies come from; the pool's key.</summary>
    public readonly object prefab;

    internal readonly Func<Transform, GameObject> create;

    internal StartupPool(object prefab, Func<Transform, GameObject> create)
    {
        this.prefab = prefab;
        this.create = create;
    }
}

/// <summary>Recycles copies of templates: free copies wait inactive under the pool object, handed-out ones are listed with their template.</summary>
public sealed class ObjectPool : SingletonBehaviour<ObjectPool>
{
    /// <summary>Pools to fill at start-up.</summary>
    public readonly List<StartupPool> startupPools = new();

    /// <summary>Per template, the free (inactive) copies.</summary>
    public readonly Dictionary<object, List<GameObject>> dicObjectPool = new();

    /// <summary>Every copy currently handed out, with its template.</summary>
    public readonly Dictionary<GameObject, object> dicSpawnObject = new();

    /// <summary>Identifiers of the copies created at start-up (for reference only).</summary>
    public readonly List<int> NoParentHierarchyObjectInstanceIDList = new();

    readonly Dictionary<object, Func<Transform, GameObject>> _creators = new();
    int _created;

    /// <summary>Adds <paramref name="count"/> copies of a template to the start-up filling.</summary>
    public void Add_StartPool<T>(Template<T> prefab, int count) where T : Behaviour
    {
        if (count <= 0) return;
        foreach (var p in startupPools)
            if (p.prefab == prefab) { p.size += count; return; }
        startupPools.Add(new StartupPool(prefab, Creator(prefab)) { size = count });
    }

    /// <summary>Fills every start-up pool, in list order.</summary>
    public void ManualCreateStartupPools()
    {
        foreach (var p in startupPools) CreatePool(p.prefab, p.create, p.size);
    }

    /// <summary>Gives a template a free list and fills it up to <paramref name="initialPoolSize"/> inactive copies.</summary>
    public void CreatePool<T>(Template<T>? prefab, int initialPoolSize) where T : Behaviour
    {
        if (prefab is null) return;
        CreatePool(prefab, Creator(prefab), initialPoolSize);
    }

    void CreatePool(object prefab, Func<Transform, GameObject> create, int initialPoolSize)
    {
        _creators.TryAdd(prefab, create);
        if (!dicObjectPool.TryGetValue(prefab, out var free)) dicObjectPool[prefab] = free = new List<GameObject>();
        while (free.Count < initialPoolSize)
        {
            var go = NewCopy(prefab);
            NoParentHierarchyObjectInstanceIDList.Add(_created);
            free.Add(go);
        }
    }

    /// <summary>Hands out a copy of a pooled template, placed and active; null for a template that was never pooled.</summary>
    public T? Spawn<T>(Template<T> prefab, Transform parent, Vector2 position, float rotation, Vector2 scale) where T : Behaviour
    {
        if (!dicObjectPool.TryGetValue(prefab, out var free)) return null;
        GameObject? go = null;
        if (free.Count == 0) go = NewCopy(prefab);
        else
        {
            while (free.Count > 0 && go is null)
            {
                var first = free[0];
                free.RemoveAt(0);
                if (!first.isDestroyed) go = first;
            }
            if (go is null) return null;
        }
        go.transform.SetParent(parent);
        go.transform.position = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        dicSpawnObject[go] = prefab;
        go.SetActive(true);
        return go.GetComponent<T>();
    }

    /// <summary>Takes a handed-out copy back: inactive under the pool object; anything else is ignored.</summary>
    public void Recycle(GameObject go)
    {
        if (!dicSpawnObject.Remove(go, out var prefab)) return;
        dicObjectPool[prefab].Add(go);
        go.transform.SetParent(transform);
        go.SetActive(false);
    }

    /// <summary>Destroys the free copies of a template (the handed-out ones stay); the size is not used.</summary>
    public void DestroyPool(object prefab, int size = 0)
    {
        if (!dicObjectPool.TryGetValue(prefab, out var free)) return;
        for (int i = free.Count - 1; i >= 0; i--) Destroy(free[i]);
        free.Clear();
    }

    /// <summary>Destroys every start-up pool (last first) and forgets every template.</summary>
    public void ManualDestroyAllPools()
    {
        for (int i = startupPools.Count - 1; i >= 0; i--) DestroyPool(startupPools[i].prefab);
        dicObjectPool.Clear();
        dicSpawnObject.Clear();
        startupPools.Clear();
    }

    /// <summary>Number of free copies of a template (0 when it was never pooled).</summary>
    public int FreeCount(object prefab) => dicObjectPool.TryGetValue(prefab, out var free) ? free.Count : 0;

    GameObject NewCopy(object prefab)
    {
        var go = _creators[prefab](transform);
        _created++;
        return go;
    }

    static Func<Transform, GameObject> Creator<T>(Template<T> prefab) where T : Behaviour
        => parent => prefab.Instantiate(parent, active: false).gameObject;
}

/// <summary>Fills the pool with the floating effects before the first game.</summary>
public sealed class ObjectPoolManager : SingletonBehaviour<ObjectPoolManager>
{
    /// <summary>Template of the combo effect; the same one the round controller spawns.</summary>
    public Template<ScoreAction> ComboAction = null!;

    /// <summary>Template of the floating score; the same one the balls spawn.</summary>
    public Template<ScoreAction> ScoreAction = null!;

    bool _filled;

    /// <summary>Fills the pools at once (the first frame does it otherwise), so a game started in the same frame finds them.</summary>
    public void Fill()
    {
        if (_filled) return;
        _filled = true;
        var pool = ObjectPool.Instance;
        pool.Add_StartPool(ComboAction, 10);
        pool.Add_StartPool(ScoreAction, 10);
        pool.ManualCreateStartupPools();
    }

    protected override void Start() => Fill();
}

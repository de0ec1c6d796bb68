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

    internal readonly Action<int> fill;

    internal StartupPool(object prefab, Action<int> fill)
    {
        this.prefab = prefab;
        this.fill = fill;
    }
}

/// <summary>The floating effects' pools, one per template: free copies wait inactive under the pool object, and a copy
/// that is switched off (its effect ended) is back in its pool.</summary>
public sealed class ObjectPool : SingletonBehaviour<ObjectPool>
{
    /// <summary>Pools to fill at start-up.</summary>
    public readonly List<StartupPool> startupPools = new();

    /// <summary>Per template, its pool.</summary>
    public readonly Dictionary<object, IPool> dicObjectPool = new();

    /// <summary>Adds <paramref name="count"/> copies of a template to the start-up filling.</summary>
    public void Add_StartPool<T>(Template<T> prefab, int count) where T : Behaviour
    {
        if (count <= 0) return;
        foreach (var p in startupPools)
            if (p.prefab == prefab) { p.size += count; return; }
        startupPools.Add(new StartupPool(prefab, n => CreatePool(prefab, n)) { size = count });
    }

    /// <summary>Fills every start-up pool, in list order.</summary>
    public void ManualCreateStartupPools()
    {
        foreach (var p in startupPools) p.fill(p.size);
    }

    /// <summary>Gives a template a pool and fills it up to <paramref name="initialPoolSize"/> free copies.</summary>
    public void CreatePool<T>(Template<T>? prefab, int initialPoolSize) where T : Behaviour
    {
        if (prefab is null) return;
        if (!dicObjectPool.TryGetValue(prefab, out var pool))
            dicObjectPool[prefab] = pool = new Pool<T>(transform, parent => prefab.Instantiate(parent, active: false));
        pool.Fill(initialPoolSize);
    }

    /// <summary>Hands out a copy of a pooled template, placed and active; null for a template that was never pooled.</summary>
    public T? Spawn<T>(Template<T> prefab, Transform parent, Vector2 position, float rotation, Vector2 scale) where T : Behaviour
    {
        if (!dicObjectPool.TryGetValue(prefab, out var pool)) return null;
        return ((Pool<T>)pool).Take(parent, (position, rotation, scale), static (copy, place) =>
        {
            var t = copy.transform;
            t.position = place.position;
            t.localRotation = place.rotation;
            t.localScale = place.scale;
        });
    }

    /// <summary>Takes a handed-out copy back: inactive under the pool object; anything else is ignored.</summary>
    public void Recycle(GameObject go)
    {
        foreach (var pool in dicObjectPool.Values)
            if (pool.Return(go)) return;
    }

    /// <summary>Destroys the free copies of a template (the handed-out ones stay); the size is not used.</summary>
    public void DestroyPool(object prefab, int size = 0)
    {
        if (dicObjectPool.TryGetValue(prefab, out var pool)) pool.DestroyFree();
    }

    /// <summary>Destroys every start-up pool's free copies (last first) and forgets every template.</summary>
    public void ManualDestroyAllPools()
    {
        for (int i = startupPools.Count - 1; i >= 0; i--) DestroyPool(startupPools[i].prefab);
        dicObjectPool.Clear();
        startupPools.Clear();
    }

    /// <summary>Number of free copies of a template (0 when it was never pooled).</summary>
    public int FreeCount(object prefab) => dicObjectPool.TryGetValue(prefab, out var pool) ? pool.freeCount : 0;

    /// <summary>Number of copies of a template handed out and not back (0 when it was never pooled).</summary>
    public int TakenCount(object prefab) => dicObjectPool.TryGetValue(prefab, out var pool) ? pool.takenCount : 0;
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

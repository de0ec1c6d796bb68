using Quenbor.Platform.Engine;

namespace Quenbor.Foundation;

/// <summary>Base of a behaviour that exists once: <see cref="Instance"/> finds it in the loaded scene or creates it.</summary>
/// <remarks>A created object is not kept through scene loads.</remarks>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    static T? instance;

    /// <summary>The single instance: the cached one while it lives, else one found in the scene, else a new object named after the type.</summary>
    public static T Instance
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            if (instance is not null && IsAlive(instance, engine)) return instance;
            instance = engine.Objects.FindObjectOfType<T>() ?? new GameObject(engine, typeof(T).Name).AddComponent<T>();
            return instance;
        }
    }

    static bool IsAlive(T _c, GameEngine _engine) =>
        _c.engine == _engine && !_c.gameObject.isGone && _c.gameObject.behaviours.Contains(_c);
}

/// <summary>Base of a plain object that exists once, made with its default constructor on first need.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? instance;

    /// <summary>The single instance.</summary>
    public static T Instance => instance ??= new T();
}

using Quenbor.Engine;

namespace Quenbor.Foundation;

/// <summary>Base of a behaviour that exists once per engine and is placed by a scene builder: <see cref="Instance"/> is
/// the one awake in the running engine.</summary>
/// <remarks>The engine holds it from its Awake until its removal; a later one of the same type replaces it.</remarks>
public abstract class SingletonBehaviour<T> : Behaviour, ISingleInstance where T : SingletonBehaviour<T>
{
    /// <summary>The single instance of the running engine.</summary>
    /// <exception cref="InvalidOperationException">No engine is running on this thread, or it holds no such object.</exception>
    public static T Instance => RunningEngine.Get.singles.Get<T>()
        ?? throw new InvalidOperationException($"The running engine has no {typeof(T).Name}; its scene builds it.");

    /// <summary>Whether the running engine holds the single instance.</summary>
    public static bool Exists => GameEngine.Running?.singles.Get<T>() is not null;
}

/// <summary>Base of a behaviour that exists once per engine and is made on first need.</summary>
/// <remarks>A made object is named after the type and is not kept through scene loads.</remarks>
public abstract class SingletonMono<T> : SingletonBehaviour<T> where T : SingletonMono<T>, new()
{
    /// <summary>The single instance of the running engine: the one awake there, else a new object named after the type.</summary>
    public static new T Instance
    {
        get
        {
            var engine = RunningEngine.Get;
            return engine.singles.Get<T>() ?? new GameObject(engine, typeof(T).Name).AddComponent<T>();
        }
    }
}

/// <summary>Base of a plain object that exists once per engine, made with its default constructor on first need.</summary>
public abstract class Singleton<T> where T : class, new()
{
    /// <summary>The single instance of the running engine.</summary>
    public static T Instance => RunningEngine.Get.singles.GetOrAdd(static () => new T());
}

static class RunningEngine
{
    /// <summary>The engine running on this thread, whose objects the class-wide instances are.</summary>
    public static GameEngine Get => GameEngine.Running ?? throw new InvalidOperationException("No engine is running on this thread.");
}

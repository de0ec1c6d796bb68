using Quenbor.Engine;

namespace Quenbor.Foundation;

/// <summary>Finds the running object that answers a request a lower layer declares (an interface a behaviour above
/// implements): the top bar for toasts, the round for its status, the popups for the terms.</summary>
/// <remarks>The one found is remembered by the engine until its object is removed, so a request asked every frame (a
/// routine waiting for the round to end) does not search the scene each time.</remarks>
public static class Answerers
{
    sealed class Found<T> where T : class
    {
        public T? answerer;
    }

    /// <summary>The object of <paramref name="engine"/> that implements <typeparamref name="T"/>, active or not; null
    /// when none does.</summary>
    public static T? Find<T>(GameEngine engine) where T : class
    {
        var found = engine.singles.GetOrAdd(static () => new Found<T>());
        if (found.answerer is Behaviour { gameObject: { isDestroyed: false, isGone: false } }) return found.answerer;
        return found.answerer = engine.Objects.FindObjectOfType<T>(includeInactive: true);
    }
}

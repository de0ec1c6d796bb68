namespace Quenbor.Engine;

/// <summary>What a timed routine yields to say how long it waits. Yielding null waits one frame, a <see cref="Routine"/>
/// waits for its end and an IEnumerator runs as a nested routine; any other value is an error that ends the routine.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after drawing, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes at the next physics step, before the world moves.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes once N seconds of game time have passed. Reusable: the start is taken when it is yielded.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes in the physics step once N seconds of simulated time have passed, counted in whole steps (rounded
/// up, see <see cref="GameTime.Ticks"/>): the wait lasts as many steps at any frame rate. Reusable.</summary>
public sealed class WaitForSimSeconds(float seconds) : YieldInstruction
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSimSeconds> Shared = new();

    public float seconds { get; } = seconds;

    /// <summary>One shared wait per duration, for routines that wait a setting's or a table's duration again and again
    /// (every ball waits out its growth at each merge): a new wait each time is garbage in every frame of play. Only
    /// for durations from a fixed few; a wait of a computed, ever-different length is made with <c>new</c>.</summary>
    public static WaitForSimSeconds Of(float seconds) => Shared.GetOrAdd(seconds, static s => new WaitForSimSeconds(s));
}

/// <summary>Resumes once N seconds of real time have passed (the headless host's real time advances with its frames).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes at the first frame on which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Resumes at the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> condition { get; } = condition;
}

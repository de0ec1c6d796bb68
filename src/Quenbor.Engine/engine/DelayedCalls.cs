namespace Quenbor.Engine;

/// <summary>A call waiting for its time; cancel it to drop it.</summary>
public sealed class ScheduledCall
{
    internal Action Action = null!;
    internal double At;
    internal long Order;
    internal Behaviour? Owner;

    /// <summary>Whether its owner was removed (or is being removed): the call is then dropped.</summary>
    internal bool OwnerGone => Owner is not null && (Owner.isRemoved || Owner.gameObject.isDestroyed);

    public bool isCancelled { get; private set; }
    public bool hasRun { get; internal set; }
    public void Cancel() => isCancelled = true;
}

/// <summary>Operations called after a delay of game time, in the order they fall due.</summary>
internal sealed class DelayedCalls(GameEngine engine)
{
    readonly List<ScheduledCall> _calls = new();
    readonly List<ScheduledCall> _due = new();
    long _made;

    public ScheduledCall Add(Action action, float seconds, Behaviour? owner)
    {
        var c = new ScheduledCall { Action = action, At = engine.time.time + Math.Max(0, seconds), Order = _made++, Owner = owner };
        _calls.Add(c);
        return c;
    }

    public void Run()
    {
        double now = engine.time.time;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.isCancelled || c.OwnerGone || c.At <= now + 1e-6) { _due.Add(c); _calls.RemoveAt(i--); }
        }
        // The sort is not stable: calls due at the same time keep the order they were made in through the tie-break.
        _due.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        foreach (var c in _due)
        {
            if (c.isCancelled || c.OwnerGone) continue;
            c.hasRun = true;
            try { c.Action(); }
            catch (Exception e) { engine.ReportException(e, c.Owner); }
        }
        _due.Clear();
    }
}

using System.Collections;

namespace Quenbor.Engine;

/// <summary>A running timed routine; stop it, or yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    // The body running now, and the ones waiting for a nested body to end: most routines never nest, so the
    // waiting ones get a stack only once one does (every ball starts several routines as it plays).
    internal IEnumerator? Top;
    Stack<IEnumerator>? _outer;

    internal void Push(IEnumerator body)
    {
        if (Top is not null) (_outer ??= new()).Push(Top);
        Top = body;
    }

    /// <summary>Ends the running body; false when it was the outermost.</summary>
    internal bool Pop()
    {
        Top = _outer is { Count: > 0 } ? _outer.Pop() : null;
        return Top is not null;
    }
    internal Behaviour? Owner;
    internal int OwnerEpoch;
    internal WaitKind Kind;
    internal double Until;
    internal int Stamp;
    internal object? Wait;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }

    public void Stop() => isDone = true;

    internal bool OwnerGone => Owner is not null && (Owner.runEpoch != OwnerEpoch || Owner.isRemoved || Owner.gameObject.isDestroyed);
}

internal enum WaitKind { Frame, GameTime, RealTime, Condition, Routine, FixedStep, EndOfFrame }

/// <summary>Runs timed routines (C# iterators) at the points of the frame their waits name.</summary>
internal sealed class RoutineScheduler(GameEngine engine)
{
    // Two buffers per phase: a routine that waits again during a pass lands in the other one.
    List<Routine> _frame = new(), _frameNext = new();
    List<Routine> _fixed = new(), _fixedNext = new();
    List<Routine> _endOfFrame = new(), _endOfFrameNext = new();
    int _fixedSteps;

    public int Count => _frame.Count + _fixed.Count + _endOfFrame.Count;

    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        var r = new Routine { Owner = owner, OwnerEpoch = owner?.runEpoch ?? 0 };
        if (owner is not null && (!owner.gameObject.activeInHierarchy || owner.isRemoved))
        {
            DevConsole.Warn($"Routine not started: {owner.gameObject.name} is inactive.");
            r.isDone = true;
            return r;
        }
        r.Push(body);
        Advance(r);
        return r;
    }

    /// <summary>Steps a routine until it yields a wait that is not over yet, then files it under that wait.</summary>
    void Advance(Routine r)
    {
        while (!r.isDone)
        {
            if (r.OwnerGone) { r.isDone = true; return; }
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.isDone = true;
                engine.ReportException(e, r.Owner);
                return;
            }
            if (!more)
            {
                if (!r.Pop()) { r.isDone = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Push(nested); continue; }
            File(r, y);
            return;
        }
    }

    void File(Routine r, object? y)
    {
        var t = engine.time;
        r.Wait = y;
        r.Stamp = t.frameCount;
        switch (y)
        {
            case null: r.Kind = WaitKind.Frame; Target(r.Kind).Add(r); break;
            case WaitForSeconds s: r.Kind = WaitKind.GameTime; r.Until = t.time + s.seconds; Target(r.Kind).Add(r); break;
            case WaitForSecondsRealtime s: r.Kind = WaitKind.RealTime; r.Until = t.realtimeSinceStartup + s.seconds; Target(r.Kind).Add(r); break;
            case WaitUntil or WaitWhile: r.Kind = WaitKind.Condition; Target(r.Kind).Add(r); break;
            case Routine: r.Kind = WaitKind.Routine; Target(r.Kind).Add(r); break;
            case WaitForFixedUpdate: r.Kind = WaitKind.FixedStep; r.Stamp = _fixedSteps; Target(r.Kind).Add(r); break;
            // Resumed at the step the wait ends on: stamped one short of it, as a one-step wait is stamped with now.
            case WaitForSimSeconds s: r.Kind = WaitKind.FixedStep; r.Stamp = _fixedSteps + t.Ticks(s.seconds) - 1; Target(r.Kind).Add(r); break;
            case WaitForEndOfFrame: r.Kind = WaitKind.EndOfFrame; Target(r.Kind).Add(r); break;
            default: Refuse(r, y); break;
        }
    }

    // A value no wait stands for is a mistake in the routine (a bare number meant as seconds, a list meant as a
    // nested routine); waiting a frame instead would hide it, so the routine ends and says why, once.
    void Refuse(Routine r, object y)
    {
        r.isDone = true;
        engine.ReportException(new InvalidOperationException(
            $"A routine yielded {y} ({y.GetType().Name}), which is no wait: yield null, a wait object, a routine or an IEnumerator."), r.Owner);
    }

    List<Routine> Target(WaitKind kind) => kind switch
    {
        WaitKind.FixedStep => _inFixed ? _fixedNext : _fixed,
        WaitKind.EndOfFrame => _inEndOfFrame ? _endOfFrameNext : _endOfFrame,
        _ => _inFrame ? _frameNext : _frame,
    };

    bool _inFrame, _inFixed, _inEndOfFrame;

    /// <summary>Counts a new physics step; routines that wait for a step from now on wait for the one after.</summary>
    public void BeginFixedStep() => _fixedSteps++;

    /// <summary>Resumes routines waiting for a physics step (once per step, before the world moves).</summary>
    public void RunFixedStep()
    {
        _inFixed = true;
        foreach (var r in _fixed)
        {
            if (r.isDone) continue;
            if (r.Stamp >= _fixedSteps && !r.OwnerGone) { _fixedNext.Add(r); continue; }
            Advance(r);
        }
        _fixed.Clear();
        (_fixed, _fixedNext) = (_fixedNext, _fixed);
        _inFixed = false;
    }

    /// <summary>Resumes routines that wait a frame, a time, a condition or another routine.</summary>
    public void RunFrame()
    {
        _inFrame = true;
        var t = engine.time;
        int frame = t.frameCount;
        foreach (var r in _frame)
        {
            if (r.isDone) continue;
            if (r.OwnerGone) { r.isDone = true; continue; }
            bool ready = r.Stamp < frame && r.Kind switch
            {
                WaitKind.Frame => true,
                WaitKind.GameTime => t.time >= r.Until - 1e-6,
                WaitKind.RealTime => t.realtimeSinceStartup >= r.Until - 1e-9,
                WaitKind.Condition => Check(r),
                WaitKind.Routine => ((Routine)r.Wait!).isDone,
                _ => true,
            };
            if (ready) Advance(r);
            else _frameNext.Add(r);
        }
        _frame.Clear();
        (_frame, _frameNext) = (_frameNext, _frame);
        _inFrame = false;
    }

    bool Check(Routine r)
    {
        try
        {
            return r.Wait is WaitUntil u ? u.condition() : !((WaitWhile)r.Wait!).condition();
        }
        catch (Exception e)
        {
            r.isDone = true;
            engine.ReportException(e, r.Owner);
            return false;
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        foreach (var r in _endOfFrame)
        {
            if (r.isDone) continue;
            Advance(r);
        }
        _endOfFrame.Clear();
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        _inEndOfFrame = false;
    }
}

using System.Numerics;

namespace Quenbor.Engine;

/// <summary>Easing curves: map progress 0..1 to eased progress.</summary>
public enum Ease { Linear, OutExpo, InExpo, InOutExpo, OutQuad, InQuad, OutBack, OutCubic }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            Ease.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InQuad => t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}

/// <summary>A tween of one property of its target, on game time. It belongs to the target: a new tween of the same
/// property replaces it, and it stops with the target's removal or deactivation, or with <see cref="TweenExtensions.KillTweens(GameObject)"/>.</summary>
public sealed class Tween
{
    internal GameObject? Target;
    internal Transform? Transform;
    internal string Property = "";
    internal TweenKind Kind;
    internal Vector2 From, To;
    internal Action<float>? Setter;
    internal float Duration, Elapsed;
    /// <summary>Tween seconds per second of game time: above 1 when the engine's motion settings shorten tweens.</summary>
    internal float Rate = 1;
    internal Ease Ease;
    internal bool Begun;

    Action? _then;
    List<Tween>? _steps;
    Tween? _inner, _outer;
    float _stepDelay;

    /// <summary>True once the tween ran to its end, or was killed or replaced.</summary>
    public bool isDone { get; private set; }

    /// <summary>Calls <paramref name="next"/> when the tween reaches its end (not when it is killed or replaced); returns this tween.</summary>
    public Tween Then(Action next)
    {
        if (!isDone) _then += next;
        return this;
    }

    /// <summary>When this tween reaches its end, starts the tween <paramref name="next"/> makes. Returns that later step,
    /// to chain further: it ends when the tween it stands for ends, and killing either stops the rest of the sequence.</summary>
    public Tween Then(Func<Tween> next)
    {
        var step = new Tween();
        if (isDone) { step.isDone = true; return step; }
        (_steps ??= new List<Tween>(1)).Add(step);
        _then += () => { if (!step.isDone) step.Adopt(next()); };
        return step;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time before moving; a tween to a value starts from where the
    /// property stands then. Set it as the tween is made.</summary>
    public Tween Delay(float seconds)
    {
        if (isDone) return this;
        if (Target is null) { _stepDelay = seconds; return this; } // a later step: its tween waits once made
        if (Elapsed > 0) throw new InvalidOperationException("A tween's delay is set before it starts moving.");
        Elapsed = -Math.Max(0, seconds);
        Begun = false;
        return this;
    }

    /// <summary>Runs on the time the tween was made with, whatever the motion settings say: for a tween the play depends
    /// on (a ball growing to its size), not one that only shows something. Returns this tween.</summary>
    public Tween KeepDuration()
    {
        Rate = 1;
        return this;
    }

    /// <summary>Stops the tween where it stands; its callbacks and later steps never run.</summary>
    public void Kill()
    {
        if (isDone) return;
        isDone = true;
        Target?.tweens?.Remove(this);
        _then = null;
        if (_steps is not null) foreach (var s in _steps) s.Kill();
        _inner?.Kill();
        _outer?.Kill();
    }

    /// <summary>Ends the tween at its end value's moment: unindexed first, so a callback may tween the property again.</summary>
    internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        Target?.tweens?.Remove(this);
        var then = _then;
        _then = null;
        then?.Invoke();
    }

    void Adopt(Tween made)
    {
        if (made.isDone) { Kill(); return; }
        _inner = made;
        made._outer = this;
        if (_stepDelay > 0) made.Delay(_stepDelay);
        made._then += Complete;
    }

    /// <summary>Takes the start value where the property stands when the tween starts moving.</summary>
    internal void Begin()
    {
        Begun = true;
        var t = Transform!;
        switch (Kind)
        {
            case TweenKind.Scale: From = t.localScale; break;
            case TweenKind.ScaleFrom: t.localScale = From; break;
            case TweenKind.Position: From = t.localPosition; break;
        }
    }

    internal void Apply(float eased)
    {
        var t = Transform!;
        switch (Kind)
        {
            case TweenKind.Scale or TweenKind.ScaleFrom: t.localScale = StrictMath.Lerp(From, To, eased); break;
            case TweenKind.Position: t.localPosition = StrictMath.Lerp(From, To, eased); break;
            default: Setter!(From.X + (To.X - From.X) * eased); break;
        }
    }

    /// <summary>Sets the end value exactly, whatever rounding the eased value carries.</summary>
    internal void ApplyEnd()
    {
        var t = Transform!;
        switch (Kind)
        {
            case TweenKind.Scale or TweenKind.ScaleFrom: t.localScale = To; break;
            case TweenKind.Position: t.localPosition = To; break;
            default: Setter!(To.X); break;
        }
    }
}

internal enum TweenKind { Scale, ScaleFrom, Position, Value }

/// <summary>Runs tweens on game time, once per frame, and keeps each target's running tweens by property.</summary>
internal sealed class TweenRunner(GameEngine engine)
{
    List<Tween> _tweens = new(), _next = new();

    public Tween Add(GameObject target, string property, TweenKind kind, Vector2 from, Vector2 to, float duration, Ease ease, Action<float>? setter = null)
    {
        var t = new Tween
        {
            Target = target, Transform = target.transform, Property = property, Kind = kind, From = from, To = to, Duration = duration, Ease = ease, Setter = setter,
            Rate = 1 / engine.motion.tweenDurationScale,
        };
        if (!target.activeInHierarchy || target.isDestroyed)
        {
            // As with routines: an object that is not running has nothing moving on it.
            DevConsole.Warn($"Tween not started: {target.name} is inactive.");
            t.Kill();
            return t;
        }
        Running(target, property)?.Kill();
        (target.tweens ??= new List<Tween>(2)).Add(t);
        t.Begin();
        _tweens.Add(t);
        return t;
    }

    /// <summary>The running tween of one property of an object, if any.</summary>
    public static Tween? Running(GameObject target, string property)
    {
        var owned = target.tweens;
        if (owned is null) return null;
        foreach (var t in owned) if (t.Property == property) return t;
        return null;
    }

    /// <summary>Kills every running tween of an object; returns how many there were.</summary>
    public static int KillAll(GameObject target)
    {
        var owned = target.tweens;
        if (owned is null) return 0;
        int n = owned.Count;
        while (owned.Count > 0) owned[^1].Kill(); // each kill takes itself out of the list
        return n;
    }

    public void Run()
    {
        float dt = engine.time.deltaTime;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.isDone) continue;
            if (t.Target!.isDestroyed) { t.Kill(); continue; }
            t.Elapsed += dt * t.Rate;
            if (t.Elapsed < 0) { _next.Add(t); continue; } // still waiting out its delay
            try
            {
                if (!t.Begun) t.Begin();
                float p = t.Duration <= 0 ? 1f : t.Elapsed / t.Duration;
                if (p < 1f) t.Apply(Easing.Apply(t.Ease, p));
                else
                {
                    t.ApplyEnd();
                    t.Complete();
                }
            }
            catch (Exception e)
            {
                t.Kill();
                engine.ReportException(e, null);
            }
            if (!t.isDone) _next.Add(t);
        }
        // Tweens started by a callback during this pass were appended to _tweens and already ran once above.
        _tweens.Clear();
        (_tweens, _next) = (_next, _tweens);
    }
}

/// <summary>Tweens called on the object they move. Each property has one running tween: a new one replaces it.</summary>
public static class TweenExtensions
{
    internal const string Scale = "scale", Position = "position";

    /// <summary>Scales from the current scale to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween ScaleTo(this Transform t, Vector2 to, float seconds, Ease ease = Ease.OutExpo)
        => t.gameObject.engine.Tweens.Add(t.gameObject, Scale, TweenKind.Scale, t.localScale, to, seconds, ease);

    /// <summary>Jumps to <paramref name="from"/> and scales back to the object's own scale over <paramref name="seconds"/>.</summary>
    /// <remarks>Over a running scale-in, the own scale is the one that tween was returning to, not where it stands.</remarks>
    public static Tween ScaleFrom(this Transform t, Vector2 from, float seconds, Ease ease = Ease.OutExpo)
    {
        var own = TweenRunner.Running(t.gameObject, Scale) is { Kind: TweenKind.ScaleFrom } running ? running.To : t.localScale;
        return t.gameObject.engine.Tweens.Add(t.gameObject, Scale, TweenKind.ScaleFrom, from, own, seconds, ease);
    }

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween MoveTo(this Transform t, Vector2 to, float seconds, Ease ease = Ease.OutExpo)
        => t.gameObject.engine.Tweens.Add(t.gameObject, Position, TweenKind.Position, t.localPosition, to, seconds, ease);

    /// <summary>Tweens any value of an object, named by <paramref name="property"/>: <paramref name="apply"/> gets the
    /// eased value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween TweenValue(this GameObject target, string property, float from, float to, float seconds, Action<float> apply, Ease ease = Ease.OutExpo)
        => target.engine.Tweens.Add(target, property, TweenKind.Value, new Vector2(from, 0), new Vector2(to, 0), seconds, ease, apply);

    /// <summary>Stops every running tween of the object where it stands (a copy going back to its pool); returns how many.</summary>
    public static int KillTweens(this GameObject target) => TweenRunner.KillAll(target);

    /// <inheritdoc cref="KillTweens(GameObject)"/>
    public static int KillTweens(this Transform t) => TweenRunner.KillAll(t.gameObject);
}

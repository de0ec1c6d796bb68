using System.Numerics;

namespace Quenbor.Platform.Engine;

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

/// <summary>A running tween; kill it to stop it where it stands (its callback is not called).</summary>
public sealed class Tween
{
    internal GameObject Target = null!;
    internal float Duration, Elapsed;
    internal Ease Ease;
    internal Action<float> Apply = null!;
    internal Action? OnComplete;

    public bool isDone { get; internal set; }
    public void Kill() => isDone = true;
}

/// <summary>Runs tweens on game time, once per frame.</summary>
internal sealed class TweenRunner(GameEngine engine)
{
    List<Tween> _tweens = new(), _next = new();

    public Tween Add(GameObject target, float duration, Ease ease, Action<float> apply, Action? onComplete)
    {
        var t = new Tween { Target = target, Duration = duration, Ease = ease, Apply = apply, OnComplete = onComplete };
        _tweens.Add(t);
        return t;
    }

    public void Run()
    {
        float dt = engine.time.deltaTime;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.isDone || t.Target.isDestroyed) { t.isDone = true; continue; }
            t.Elapsed += dt;
            float p = t.Duration <= 0 ? 1f : t.Elapsed / t.Duration;
            try
            {
                t.Apply(Easing.Apply(t.Ease, p));
                if (p >= 1f)
                {
                    t.isDone = true;
                    t.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                t.isDone = true;
                engine.ReportException(e, null);
            }
            if (!t.isDone) _next.Add(t);
        }
        // Tweens started by a callback during this pass were appended to _tweens and already ran once above.
        _tweens.Clear();
        (_tweens, _next) = (_next, _tweens);
    }
}

/// <summary>Tweens called on the object they move.</summary>
public static class TweenExtensions
{
    /// <summary>Scales from the current scale to <paramref name="to"/> over <paramref name="seconds"/>, then calls back.</summary>
    public static Tween ScaleTo(this Transform t, Vector2 to, float seconds, Ease ease = Ease.OutExpo, Action? onComplete = null)
    {
        var from = t.localScale;
        return t.gameObject.engine.Tweens.Add(t.gameObject, seconds, ease, p => t.localScale = Vector2.Lerp(from, to, p), onComplete);
    }

    /// <summary>Jumps to <paramref name="from"/> and scales back to the object's own scale over <paramref name="seconds"/>.</summary>
    public static Tween ScaleFrom(this Transform t, Vector2 from, float seconds, Ease ease = Ease.OutExpo, Action? onComplete = null)
    {
        var to = t.localScale;
        t.localScale = from;
        return t.gameObject.engine.Tweens.Add(t.gameObject, seconds, ease, p => t.localScale = Vector2.Lerp(from, to, p), onComplete);
    }

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween MoveTo(this Transform t, Vector2 to, float seconds, Ease ease = Ease.OutExpo, Action? onComplete = null)
    {
        var from = t.localPosition;
        return t.gameObject.engine.Tweens.Add(t.gameObject, seconds, ease, p => t.localPosition = Vector2.Lerp(from, to, p), onComplete);
    }

    /// <summary>Tweens any value of an object: <paramref name="apply"/> gets the eased value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween TweenValue(this GameObject target, float from, float to, float seconds, Action<float> apply, Ease ease = Ease.OutExpo, Action? onComplete = null)
        => target.engine.Tweens.Add(target, seconds, ease, p => apply(from + (to - from) * p), onComplete);
}

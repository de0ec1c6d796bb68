using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.UI;

/// <summary>A key of an animated value: at <paramref name="time"/> seconds the value is <paramref name="value"/>,
/// reached from the previous key with <paramref name="ease"/>.</summary>
public readonly record struct UIKey<T>(float time, T value, Ease ease = Ease.Linear);

/// <summary>An interface animation: key frames of scale, offset from the start position, and alpha.</summary>
public sealed class UIClip(string name)
{
    public string name { get; } = name;
    public List<UIKey<Vector2>> scale { get; } = new();
    /// <summary>Offsets from where the object stood when the clip started (canvas units).</summary>
    public List<UIKey<Vector2>> move { get; } = new();
    /// <summary>Alpha of the whole subtree (through a canvas group).</summary>
    public List<UIKey<float>> alpha { get; } = new();

    /// <summary>Seconds to the last key of any track.</summary>
    public float length => MathF.Max(Last(scale), MathF.Max(Last(move), alpha.Count == 0 ? 0 : alpha[^1].time));

    static float Last(List<UIKey<Vector2>> keys) => keys.Count == 0 ? 0 : keys[^1].time;

    public UIClip Scale(float time, Vector2 value, Ease ease = Ease.Linear) { scale.Add(new(time, value, ease)); return this; }
    public UIClip Move(float time, Vector2 offset, Ease ease = Ease.Linear) { move.Add(new(time, offset, ease)); return this; }
    public UIClip Fade(float time, float value, Ease ease = Ease.Linear) { alpha.Add(new(time, value, ease)); return this; }

    internal static Vector2 Sample(List<UIKey<Vector2>> keys, float t)
    {
        var (from, to, p) = Segment(keys, t);
        return StrictMath.Lerp(keys[from].value, keys[to].value, p);
    }

    internal static float Sample(List<UIKey<float>> keys, float t)
    {
        var (from, to, p) = Segment(keys, t);
        return keys[from].value + (keys[to].value - keys[from].value) * p;
    }

    /// <summary>The two keys around <paramref name="t"/> and the eased progress from the first to the second
    /// (the first or last key alone before and after the track).</summary>
    static (int from, int to, float progress) Segment<T>(List<UIKey<T>> keys, float t)
    {
        if (t <= keys[0].time) return (0, 0, 0);
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].time)
            {
                var (a, b) = (keys[i - 1], keys[i]);
                return (i - 1, i, Easing.Apply(b.ease, b.time <= a.time ? 1 : (t - a.time) / (b.time - a.time)));
            }
        return (keys.Count - 1, keys.Count - 1, 0);
    }
}

/// <summary>Plays an interface clip on its object at a speed on game time, and reports the clip's end.</summary>
/// <remarks>With a <see cref="clip"/> set and <see cref="playOnEnable"/>, the clip starts whenever the object is enabled,
/// so a template's toast plays by itself and its end listener removes it.</remarks>
public sealed class UIAnimator : UIBehaviour
{
    float _time;
    Vector2 _origin, _moved;
    Action? _onEnd;
    CanvasGroup? _group;

    /// <summary>The clip played on enable.</summary>
    public UIClip? clip { get; set; }

    public bool playOnEnable { get; set; } = true;

    /// <summary>Playback speed: 0.5 plays at half speed, so the clip lasts twice as long.</summary>
    public float speed { get; set; } = 1;

    /// <summary>Called whenever a clip reaches its end.</summary>
    public UIEvent onClipEnd { get; } = new();

    public bool isPlaying { get; private set; }

    /// <summary>Progress through the playing clip, 0 to 1.</summary>
    public float normalizedTime => clip is null || clip.length <= 0 ? 1 : Math.Clamp(_time / clip.length, 0, 1);

    /// <summary>Starts a clip from its beginning; <paramref name="onEnd"/> runs once when it ends.</summary>
    public void Play(UIClip newClip, float playSpeed = 1, Action? onEnd = null)
    {
        clip = newClip;
        speed = playSpeed;
        _onEnd = onEnd;
        _time = 0;
        // Taken without what a clip played before added, so replaying it does not carry the object further each time.
        _origin = rectTransform.anchoredPosition - _moved;
        isPlaying = true;
        Apply();
    }

    /// <summary>Stops where it stands; no end call.</summary>
    public void Stop()
    {
        isPlaying = false;
        _onEnd = null;
    }

    protected override void OnEnable()
    {
        if (playOnEnable && clip is not null && !isPlaying) Play(clip, speed);
    }

    protected override void OnDisable() => isPlaying = false;

    protected override void Update()
    {
        if (!isPlaying || clip is null) return;
        _time += Time.deltaTime * speed;
        Apply();
        if (_time < clip.length) return;
        isPlaying = false;
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke();
        onClipEnd.Invoke();
    }

    /// <summary>The scale a clip settles on: its last key, or one where the clip shrinks away to nothing.</summary>
    static Vector2 RestingScale(List<UIKey<Vector2>> keys)
    {
        var last = keys[^1].value;
        return last.X == 0 || last.Y == 0 ? Vector2.One : last;
    }

    void Apply()
    {
        var c = clip!;
        float t = MathF.Min(_time, c.length);
        // Without motion the object stands at its resting scale and place and only fades.
        bool motion = engine.motion.clipMotion;
        if (c.scale.Count > 0) transform.localScale = motion ? UIClip.Sample(c.scale, t) : RestingScale(c.scale);
        if (c.move.Count > 0)
        {
            _moved = motion ? UIClip.Sample(c.move, t) : Vector2.Zero;
            rectTransform.anchoredPosition = _origin + _moved;
        }
        if (c.alpha.Count > 0)
        {
            _group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            _group.alpha = UIClip.Sample(c.alpha, t);
        }
    }
}

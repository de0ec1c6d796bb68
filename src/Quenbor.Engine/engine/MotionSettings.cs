namespace Quenbor.Engine;

/// <summary>How much the picture moves, for players who want less of it. The game sets it; game time, physics steps,
/// routines and delayed calls never change with it, so nothing that decides a game depends on it.</summary>
public sealed class MotionSettings
{
    float _tweenDurationScale = 1;

    /// <summary>Share of their own time that tweens and their delays take, for tweens made from now on (1: as made).
    /// A tween the play depends on keeps its time with <see cref="Tween.KeepDuration"/>.</summary>
    public float tweenDurationScale
    {
        get => _tweenDurationScale;
        set => _tweenDurationScale = float.IsFinite(value) && value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's time scale is a positive number.");
    }

    /// <summary>False: particle bursts throw no particles (their random numbers are still drawn, so the game's random
    /// sequence is the same either way).</summary>
    public bool particleBursts { get; set; } = true;

    /// <summary>False: interface clips play their fades on their own time but hold scale and position still.</summary>
    public bool clipMotion { get; set; } = true;
}

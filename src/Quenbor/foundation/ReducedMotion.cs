using Quenbor.Engine;

namespace Quenbor.Foundation;

/// <summary>The player's reduced-motion setting in the engine: interface tweens take a share of their time, particle
/// bursts and interface clips' movement stop. The box's jolts of the shake item stay: they move the balls, so they are
/// part of the play, like every physics step, the finish line's count and the combo window.</summary>
public static class ReducedMotion
{
    /// <summary>Share of their time that interface tweens take with reduced motion (a popup grows in 0.1 s, not 0.25 s).</summary>
    public const float TweenShare = 0.4f;

    /// <summary>Sets the engine's motion for the setting.</summary>
    public static void Apply(GameEngine engine, bool reduced)
    {
        var m = engine.motion;
        m.tweenDurationScale = reduced ? TweenShare : 1;
        m.particleBursts = !reduced;
        m.clipMotion = !reduced;
    }
}

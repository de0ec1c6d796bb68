using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Playerdata;

namespace Quenbor.Playfield;

/// <summary>While a landed ball stands over the finish line, a red band pulses across the line and a warning beeps every
/// half second, so the danger is seen and heard before the game ends. It only watches the balls: the line's own count
/// and its timings are the round's.</summary>
public sealed class FinishWarning : Behaviour
{
    /// <summary>Seconds between two warning beeps.</summary>
    public const float BeepEvery = 0.5f;

    /// <summary>Pulses per second of the band.</summary>
    public const float PulseHz = 2.5f;

    public Manager_InGame cRound = null!;
    public SpriteRenderer cBand = null!;
    public AudioSource cBeep = null!;
    public AudioClip? cWarningClip;

    float _age, _sinceBeep = float.MaxValue;

    /// <summary>True while any ball of the round stands over the line in a running game.</summary>
    public static bool BallOver(Manager_InGame round)
    {
        if (round.bGameOver || !round.bGamePlaying) return false;
        foreach (var b in round.list_Ball)
            if (b.bGameOver && b.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The band's alpha <paramref name="t"/> seconds into a warning; steady under reduced motion.</summary>
    public static float BandAlpha(float t, bool reducedMotion) =>
        reducedMotion ? 0.4f : 0.2f + 0.4f * (0.5f + 0.5f * MathF.Sin(MathF.Tau * PulseHz * t - MathF.PI / 2));

    protected override void Update()
    {
        if (!BallOver(cRound))
        {
            cBand.enabled = false;
            _age = 0;
            _sinceBeep = float.MaxValue;
            return;
        }
        _age += Time.deltaTime;
        cBand.enabled = true;
        cBand.color = cBand.color.WithAlpha(BandAlpha(_age, !engine.motion.clipMotion));
        if (_sinceBeep != float.MaxValue) _sinceBeep += Time.deltaTime;
        if (_sinceBeep < BeepEvery || cWarningClip is null) return;
        _sinceBeep = 0;
        cBeep.volume = TopData.Instance.cPlayerData.fSNEFVolume;
        cBeep.PlayOneShot(cWarningClip);
    }
}

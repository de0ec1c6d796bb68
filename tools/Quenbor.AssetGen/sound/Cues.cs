namespace Quenbor.AssetGen.Sound;

/// <summary>The play field's feedback cues that stand over the game's effects: a merge chord for every level made, rising
/// and growing fuller with the level, and the warning beep of a ball over the line.</summary>
public static class Cues
{
    public const int Rate = Effects.Rate;

    /// <summary>Levels a merge can make: 1 to 10, and 11 for two level-10 balls vanishing.</summary>
    public const int MergeLevels = 11;

    /// <summary>RMS over the cue's loudest half second, and its peak ceiling: a cue is judged over the half second after
    /// the merge, so it is levelled over that span rather than over its first blip.</summary>
    const float TargetRms = 0.3f, Ceiling = 0.6f;

    /// <summary>Major pentatonic steps from C5: each level one step higher.</summary>
    static readonly int[] Notes = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93, 96];

    public static IEnumerable<(string name, float[] samples)> All()
    {
        var s = new Synth(Rate, 77);
        for (int level = 1; level <= MergeLevels; level++) yield return ($"Merge_{level}", Merge(s, level));
        yield return ("Warning", Warning(s));
    }

    /// <summary>A pop, then the level's note as bell and marimba with its fifth; from level 5 a third joins and a pad
    /// holds under it; from level 9 the chord is echoed. Longer as the level grows (0.5 s to 0.9 s).</summary>
    static float[] Merge(Synth s, int level)
    {
        int note = Notes[level - 1];
        double ring = 0.42 + 0.04 * level;
        var a = new float[s.Samples(ring + 0.1)];
        Mix.Add(a, s.Glide(Synth.Hz(note - 12), Synth.Hz(note), 0.05, 0.7f, 2, 0.002), 0);
        int at = s.Samples(0.035);
        Mix.Add(a, s.Bell(Synth.Hz(note), ring, 0.55f), at);
        Mix.Add(a, s.Marimba(Synth.Hz(note - 12), ring * 0.8, 0.5f), at);
        Mix.Add(a, s.Marimba(Synth.Hz(note + 7), ring * 0.7, 0.3f), at + s.Samples(0.03));
        if (level >= 5)
        {
            Mix.Add(a, s.Bell(Synth.Hz(note + 4), ring, 0.3f), at + s.Samples(0.06));
            Mix.Add(a, s.Pad(Synth.Hz(note - 24), ring * 0.6, 0.25f), at);
        }
        // A held tone under the bells carries the chord through the half second after the merge.
        Mix.Add(a, s.Hum(Synth.Hz(note - 12), ring * 0.75, 0.3f), at);
        if (level >= 9) a = Mix.Echo(a, s.Samples(0.09), 0.3f, 2);
        return Mix.Normalise(Saturate(a, 3.5f), Rate / 2, TargetRms, Ceiling);
    }

    /// <summary>Soft saturation: peaks are rounded off so the chord is full and loud under the ceiling without clipping.</summary>
    static float[] Saturate(float[] a, float drive)
    {
        float top = a.Max(Math.Abs), norm = MathF.Tanh(drive);
        return a.Select(v => MathF.Tanh(drive * v / top) / norm).ToArray();
    }

    /// <summary>Two short falling square-ish notes: urgent, not shrill, and short enough to repeat every half second.</summary>
    static float[] Warning(Synth s)
    {
        var a = new float[s.Samples(0.3)];
        Mix.Add(a, s.Hum(Synth.Hz(81), 0.1, 0.5f), 0);
        Mix.Add(a, s.Hum(Synth.Hz(76), 0.14, 0.5f), s.Samples(0.13));
        return Mix.Normalise(a, Rate / 20, 0.2f, Ceiling);
    }
}

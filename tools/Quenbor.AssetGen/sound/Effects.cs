namespace Quenbor.AssetGen.Sound;

/// <summary>The sixteen sound effects, by the names the game plays them under, all normalised to one loudness.</summary>
public static class Effects
{
    public const int Rate = 44100;

    /// <summary>Loudest-window RMS every effect is brought to, and the peak ceiling (−1 dBFS).</summary>
    public const float TargetRms = 0.22f, Ceiling = 0.89f;

    /// <summary>Every effect, in the game's order of effects.</summary>
    public static IEnumerable<(string name, float[] samples)> All()
    {
        // Created inside the iterator, so each enumeration starts again from the same seed and
        // gives the same samples.
        var s = new Synth(Rate, 41);
        yield return ("Click", Click(s));
        yield return ("Drop", Drop(s));
        yield return ("Attach1", Thud(s, 300, 190, 0.09, 0.3f));
        yield return ("Attach23", Thud(s, 220, 130, 0.13, 0.5f));
        yield return ("Attach4Over", Thud(s, 150, 72, 0.2, 0.8f));
        yield return ("LevelUp15", LevelUpSmall(s));
        yield return ("LevelUp69", Arpeggio(s, [84, 88, 91], 0.07, 0.5));
        yield return ("LevelUp10Over", Fanfare(s));
        yield return ("Coin1", Coins(s, 1));
        yield return ("Coin2", Coins(s, 2));
        yield return ("Coin3", Coins(s, 3));
        yield return ("Count", Count(s));
        yield return ("UseItem", UseItem(s));
        yield return ("PopUp", PopUp(s));
        yield return ("GameOver1", GameOverHorn(s));
        yield return ("GameOver2", GameOverChime(s));
    }

    /// <summary>Normalised copy of a raw effect.</summary>
    static float[] Level(float[] raw) => Mix.Normalise(raw, Rate / 20, TargetRms, Ceiling);

    static float[] Click(Synth s)
    {
        // The glide's buffer sets the effect's length, and Mix.Add drops anything past its end. A
        // decay of 6 means a time constant of 0.045 / 6 * 3, or 0.0225 s.
        var a = s.Glide(1500, 900, 0.045, 0.8f, 6);
        Mix.Add(a, s.Noise(0.01, 0.25f, 5000, true, 0.003), 0);
        return Level(a);
    }

    static float[] Drop(Synth s)
    {
        var a = s.Glide(760, 380, 0.14, 0.8f, 3, 0.006);
        Mix.Add(a, s.Noise(0.1, 0.12f, 2500, true, 0.03), 0);
        return Level(a);
    }

    /// <summary>A landing: a crisp wooden tick on top of a falling thump with a dull knock, heavier for bigger balls.</summary>
    static float[] Thud(Synth s, double from, double to, double seconds, float knock)
    {
        var a = s.Glide(from, to, seconds, 0.9f, 3, 0.002);
        Mix.Add(a, s.Noise(seconds * 0.6, knock, 900, false, seconds * 0.12), 0);
        // The tick is tonal, so it draws nothing from the noise sequence the later effects share.
        Mix.Add(a, s.Glide(2600, 1900, 0.025, 0.55f, 4, 0.0005), 0);
        return Level(a);
    }

    static float[] LevelUpSmall(Synth s)
    {
        var a = new float[s.Samples(0.32)];
        Mix.Add(a, s.Glide(520, 1150, 0.08, 0.6f, 2, 0.004), 0);
        // Starts 0.01 s before the glide ends, so the two join without a gap, and stops at 0.31 s,
        // inside the 0.32 s buffer.
        Mix.Add(a, s.Marimba(Synth.Hz(88), 0.24, 0.7f), s.Samples(0.07));
        return Level(a);
    }

    /// <summary>Quick bell notes, one after another, ringing on.</summary>
    static float[] Arpeggio(Synth s, int[] notes, double step, double ring)
    {
        // Room for each step plus a full ring: three notes at 0.07 s with a 0.5 s ring need 0.71
        // s, and the last bell ends at 0.64 s.
        var a = new float[s.Samples(step * notes.Length + ring)];
        for (int i = 0; i < notes.Length; i++)
        {
            Mix.Add(a, s.Bell(Synth.Hz(notes[i]), ring, 0.5f), s.Samples(step * i));
            Mix.Add(a, s.Marimba(Synth.Hz(notes[i] - 12), ring * 0.6, 0.35f), s.Samples(step * i));
        }
        return Level(a);
    }

    static float[] Fanfare(Synth s)
    {
        var notes = new[] { 72, 76, 79, 84, 88 };
        var a = new float[s.Samples(1.3)];
        for (int i = 0; i < notes.Length; i++)
        {
            Mix.Add(a, s.Bell(Synth.Hz(notes[i] + 12), 0.9, 0.35f), s.Samples(0.06 * i));
            // Only the last note is held; the earlier ones are short steps leading up to it.
            Mix.Add(a, s.Hum(Synth.Hz(notes[i]), i == notes.Length - 1 ? 0.7 : 0.1, 0.25f, 0.004), s.Samples(0.06 * i));
        }
        Mix.Add(a, s.Noise(0.8, 0.06f, 7000, true, 0.3), s.Samples(0.28));
        // Echo lengthens the buffer by two delays, from 1.3 s to 1.52 s. Levelling comes after it
        // so that the ceiling also covers the added repeats.
        return Level(Mix.Echo(a, s.Samples(0.11), 0.3f, 2));
    }

    /// <summary>The classic two-step coin ding, once per coin.</summary>
    static float[] Coins(Synth s, int count)
    {
        var a = new float[s.Samples(0.09 * (count - 1) + 0.45)];
        for (int i = 0; i < count; i++)
        {
            int at = s.Samples(0.09 * i);
            // Each further coin rings two semitones higher: the bells are 88, 90 and 92 for three
            // coins.
            int up = i * 2;
            Mix.Add(a, s.Hum(Synth.Hz(83 + up), 0.06, 0.35f), at);
            Mix.Add(a, s.Bell(Synth.Hz(88 + up), 0.4, 0.45f), at + s.Samples(0.055));
        }
        return Level(a);
    }

    static float[] Count(Synth s)
    {
        // Hum releases over its last 0.06 s, which here is the whole note, so it fades from the
        // start instead of holding.
        var a = s.Hum(Synth.Hz(86), 0.06, 0.6f);
        Mix.Add(a, s.Noise(0.015, 0.2f, 4000, true, 0.004), 0);
        return Level(a);
    }

    static float[] UseItem(Synth s)
    {
        var a = new float[s.Samples(0.8)];
        var whoosh = s.Noise(0.35, 0.5f, 1200, false, 0.2);
        // A half-sine window, 0 at the start and 1 in the middle, turns the noise burst into a
        // swell.
        for (int i = 0; i < whoosh.Length; i++) whoosh[i] *= (float)Math.Sin(Math.PI * i / whoosh.Length);
        Mix.Add(a, whoosh, 0);
        Mix.Add(a, s.Glide(400, 1600, 0.3, 0.3f, 1.5, 0.05), 0);
        int[] sparkle = [91, 96, 100, 103];
        for (int i = 0; i < sparkle.Length; i++) Mix.Add(a, s.Bell(Synth.Hz(sparkle[i]), 0.4, 0.3f), s.Samples(0.2 + 0.06 * i));
        return Level(a);
    }

    static float[] PopUp(Synth s)
    {
        // Glide moves by equal ratios, so halfway through the pitch is about 531 Hz, not the
        // midpoint of 600.
        var a = s.Glide(320, 880, 0.12, 0.8f, 2.5, 0.01);
        Mix.Add(a, s.Marimba(Synth.Hz(81), 0.18, 0.25f), s.Samples(0.05));
        return Level(a);
    }

    /// <summary>A sad horn falling by semitones, the last note wobbling.</summary>
    static float[] GameOverHorn(Synth s)
    {
        var a = new float[s.Samples(1.7)];
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++) Mix.Add(a, s.Hum(Synth.Hz(notes[i]), 0.3, 0.5f, 0.003), s.Samples(0.32 * i));
        // Starts at 3 * 0.32 s, keeping the beat of the loop above, with four times its vibrato.
        // It ends at 1.66 s, within the 1.7 s buffer.
        Mix.Add(a, s.Hum(Synth.Hz(64), 0.7, 0.5f, 0.012), s.Samples(0.96));
        Mix.Add(a, s.Bass(Synth.Hz(40), 0.6, 0.35f), s.Samples(0.96));
        return Level(a);
    }

    /// <summary>A soft falling minor chime that ends the round.</summary>
    static float[] GameOverChime(Synth s)
    {
        var a = new float[s.Samples(1.6)];
        int[] notes = [81, 77, 74, 69];
        for (int i = 0; i < notes.Length; i++) Mix.Add(a, s.Marimba(Synth.Hz(notes[i]), 0.7, 0.5f), s.Samples(0.17 * i));
        Mix.Add(a, s.Pad(Synth.Hz(57), 0.5, 0.25f), s.Samples(0.55));
        Mix.Add(a, s.Pad(Synth.Hz(62), 0.5, 0.2f), s.Samples(0.55));
        return Level(Mix.Echo(a, s.Samples(0.15), 0.25f, 2));
    }
}

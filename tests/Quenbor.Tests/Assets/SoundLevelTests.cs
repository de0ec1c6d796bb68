/*
 * Measures the committed WAV files so that no sound is silent, clipped or much louder than the
 * others, and so that the music loops cleanly. Wav.Read turns a file into samples, LoudestRms and
 * peak reduce them to amplitudes, and Db converts those to decibels for the limits in the tests.
 */
namespace Quenbor.Tests.Assets;

public class SoundLevelTests
{
    /// <summary>A 16-bit PCM mono WAV read back: its rate and samples in -1..1.</summary>
    sealed record Wav(int rate, float[] samples)
    {
        public float peak => samples.Max(Math.Abs);
        /// <summary>
        /// The cast keeps the fraction: 4000 samples at 8000 Hz are 0.5 s, where integer division
        /// would give 0.
        /// </summary>
        public double seconds => samples.Length / (double)rate;

        /// <summary>The RMS of the loudest window of the given length (half-window steps).</summary>
        public double LoudestRms(double windowSeconds)
        {
            // A sound shorter than the window is measured whole; otherwise the loop would not run
            // and the sound would count as silent.
            int w = Math.Min(samples.Length, (int)(rate * windowSeconds));
            double best = 0;
            // At 8 kHz a 50 ms window is 400 samples and moves on by 200. The minimum of 1 keeps a
            // one-sample window from standing still.
            for (int s = 0; s + w <= samples.Length; s += Math.Max(1, w / 2))
            {
                double sum = 0;
                for (int i = s; i < s + w; i++) sum += samples[i] * samples[i];
                best = Math.Max(best, sum / w);
            }
            return Math.Sqrt(best);
        }

        public static Wav Read(string file)
        {
            using var r = new BinaryReader(File.OpenRead(file));
            Assert.Equal("RIFF", new string(r.ReadChars(4)));
            r.ReadInt32();
            Assert.Equal("WAVE", new string(r.ReadChars(4)));
            int rate = 0;
            // Walks the chunks until "data", skipping unknown ones with their pad byte (size 5
            // skips 6). "fmt " has to come before "data", or the rate would still be 0.
            while (true)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    Assert.Equal(1, r.ReadInt16()); // PCM
                    Assert.Equal(1, r.ReadInt16()); // mono
                    rate = r.ReadInt32();
                    r.ReadInt32(); r.ReadInt16();
                    Assert.Equal(16, r.ReadInt16());
                    // The fields read above take 16 bytes; a longer format chunk has its remainder
                    // skipped here.
                    r.BaseStream.Position += size - 16;
                }
                else if (id == "data")
                {
                    var samples = new float[size / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32768f;
                    return new Wav(rate, samples);
                }
                else r.BaseStream.Position += size + (size & 1);
            }
        }
    }

    static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(Path.Combine(GameAssets.Root, "Sound", folder), "*.wav").Order(StringComparer.Ordinal);

    public static TheoryData<string> AllSounds() => [.. Files("SFX").Concat(Files("BGM")).Select(Path.GetFileName).Select(n => n!)];

    /// <summary>
    /// Single makes a file name that occurs in both folders an error.
    /// </summary>
    static string PathOf(string name) => Files("SFX").Concat(Files("BGM")).Single(f => Path.GetFileName(f) == name);

    /// <summary>
    /// Full scale 1 gives 0 dB, 0.5 about -6 dB, and 0 gives negative infinity, which fails every
    /// lower limit here.
    /// </summary>
    static double Db(double amplitude) => 20 * Math.Log10(amplitude);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void A_sound_peaks_below_full_scale_and_is_not_silent(string name)
    {
        var wav = Wav.Read(PathOf(name));
        Assert.InRange(Db(wav.peak), -20, -0.5);
        Assert.True(Db(wav.LoudestRms(0.05)) > -30, $"{name}: loudest 50 ms at {Db(wav.LoudestRms(0.05)):0.0} dBFS");
        Assert.InRange(wav.seconds, 0.03, 60);
    }

    [Fact]
    public void The_effects_sound_equally_loud()
    {
        var levels = Files("SFX").Select(f => (name: Path.GetFileNameWithoutExtension(f), db: Db(Wav.Read(f).LoudestRms(0.05)))).ToList();
        Assert.Equal(16, levels.Count);
        double spread = levels.Max(l => l.db) - levels.Min(l => l.db);
        // 6 dB is about a factor of two in amplitude between the loudest and the quietest effect.
        Assert.True(spread < 6, "loudness spread " + string.Join(", ", levels.Select(l => $"{l.name} {l.db:0.0}")));
    }

    [Theory]
    [InlineData("BGM_Lobby.wav")]
    [InlineData("BGM_Main_1.wav")]
    public void A_music_loop_lasts_half_a_minute_and_wraps_without_a_jump(string name)
    {
        var wav = Wav.Read(PathOf(name));
        Assert.True(wav.seconds >= 30, $"{name} lasts {wav.seconds:0.0} s");
        var s = wav.samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // After sorting, this is the 99th percentile, so about one step in a hundred is larger.
        // The maximum would let one sharp attack in the music excuse an audible seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        // The step from the last sample back to the first must look like any other step of the music, not a click.
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"seam step {Math.Abs(s[0] - s[^1]):0.0000} against {typical:0.0000}");
        // Both ends of the loop play music (no silent lead-in or fade that would gap the loop).
        Assert.True(Db(new Wav(wav.rate, s[..(wav.rate / 4)]).LoudestRms(0.25)) > -40);
        Assert.True(Db(new Wav(wav.rate, s[^(wav.rate / 4)..]).LoudestRms(0.25)) > -40);
    }
}

namespace Quenbor.AssetGen.Sound;

/// <summary>
/// The two music loops. Each is a whole number of bars on a beat grid of whole samples, and every note's tail is wrapped
/// round to the start, so the file ends exactly where it begins and loops without a click.
/// </summary>
public static class Music
{
    public const int Rate = 22050;

    /// <summary>Loudest-window RMS and peak ceiling of the loops (quieter than the effects so those stay on top).</summary>
    const float TargetRms = 0.125f, Ceiling = 0.89f;

    /// <summary>A chord by its root (MIDI number) and whether it is minor.</summary>
    readonly record struct Chord(int root, bool minor)
    {
        public int[] Tones => minor ? [root, root + 3, root + 7] : [root, root + 4, root + 7];
    }

    static Chord C(string name)
    {
        bool minor = name.EndsWith('m');
        var letter = minor ? name[..^1] : name;
        int pc = letter switch { "C" => 0, "D" => 2, "E" => 4, "F" => 5, "G" => 7, "A" => 9, "Bb" => 10, "B" => 11, _ => throw new ArgumentException(name) };
        return new Chord(48 + pc, minor);
    }

    /// <summary>The start screen: 105 beats a minute, relaxed, marimba and pad over a round bass, 16 bars (36.6 s).</summary>
    public static float[] Lobby() => Render(new Style(
        beat: Rate * 60 / 105, seed: 7, scale: [0, 2, 4, 5, 7, 9, 11], key: 5,
        chords: "F Dm Bb C F Dm Bb C Bb C Am Dm Gm C F C".Split(' ').Select(C).ToArray(),
        drums: false, busyMelody: false));

    /// <summary>The game: 126 beats a minute, bouncy, with drums and a busier tune, 16 bars (30.5 s).</summary>
    public static float[] Game() => Render(new Style(
        beat: Rate * 60 / 126, seed: 11, scale: [0, 2, 4, 5, 7, 9, 11], key: 0,
        chords: "C G Am F C G Am F F G Em Am F G C G".Split(' ').Select(C).ToArray(),
        drums: true, busyMelody: true));

    sealed record Style(int beat, int seed, int[] scale, int key, Chord[] chords, bool drums, bool busyMelody);

    static float[] Render(Style st)
    {
        var s = new Synth(Rate, st.seed);
        int beat = st.beat, eighth = beat / 2, bar = beat * 4;
        if (beat % 2 != 0) throw new InvalidOperationException("The beat must split into whole-sample eighths.");
        var loop = new float[bar * st.chords.Length];
        double beatSec = beat / (double)Rate;
        for (int b = 0; b < st.chords.Length; b++)
        {
            var chord = st.chords[b];
            int at = b * bar;
            // Pad: the chord held for the bar, a little above the bass.
            foreach (var tone in chord.Tones) Mix.AddLooped(loop, s.Pad(Synth.Hz(tone + 12), beatSec * 3.7, 0.07f), at);
            // Bass: root and fifth, eighth-note bounce in the game, on the beats in the lobby.
            for (int k = 0; k < (st.busyMelody ? 8 : 4); k++)
            {
                int step = st.busyMelody ? eighth : beat;
                int note = chord.root - 12 + (k % 4 == 2 ? 7 : 0) + (st.busyMelody && k % 2 == 1 ? 12 : 0);
                Mix.AddLooped(loop, s.Bass(Synth.Hz(note), step / (double)Rate * 0.8, 0.3f), at + k * step);
            }
            if (st.drums)
                for (int k = 0; k < 8; k++)
                {
                    int t = at + k * eighth;
                    if (k == 0 || k == 4 || k == 5 && b % 2 == 1) Mix.AddLooped(loop, s.Kick(0.55f), t);
                    if (k == 2 || k == 6) Mix.AddLooped(loop, s.Snare(0.28f), t);
                    Mix.AddLooped(loop, s.Hat(k % 2 == 1 ? 0.14f : 0.08f), t);
                }
            else
                for (int k = 0; k < 4; k++) Mix.AddLooped(loop, s.Hat(k % 2 == 1 ? 0.09f : 0.05f), at + k * beat + eighth);
        }
        Melody(s, st, loop);
        var wet = Mix.LoopEcho(loop, beat * 3 / 4, 0.35f, 0.35f);
        return Mix.Normalise(wet, Rate / 2, TargetRms, Ceiling);
    }

    /// <summary>
    /// A tune in two-bar phrases, A A' B A'': rhythms drawn from a few patterns, chord tones on the beats and scale steps
    /// between, so it sounds written rather than random.
    /// </summary>
    static void Melody(Synth s, Style st, float[] loop)
    {
        var rng = new Random(st.seed);
        int beat = st.beat, eighth = beat / 2, bar = beat * 4;
        // Rhythms in eighths over two bars: 1 = a note starts.
        int[][] rhythms = st.busyMelody
            ? [[1, 1, 0, 1, 1, 0, 1, 0, 1, 0, 1, 1, 1, 0, 0, 0], [1, 0, 1, 1, 0, 1, 1, 0, 1, 1, 0, 1, 1, 0, 0, 0], [1, 1, 1, 0, 1, 0, 1, 1, 1, 0, 1, 0, 1, 0, 0, 0]]
            : [[1, 0, 0, 1, 1, 0, 1, 0, 1, 0, 0, 0, 1, 0, 0, 0], [1, 0, 1, 0, 1, 0, 0, 1, 1, 0, 0, 0, 0, 0, 0, 0], [1, 0, 0, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 0, 0]];
        var scale = Enumerable.Range(0, 3).SelectMany(o => st.scale.Select(d => 60 + st.key + 12 * o + d)).Where(n => n <= 86).ToArray();
        int phrases = st.chords.Length / 2;
        var plan = new[] { 0, 0, 1, 0 };
        var motifs = new Dictionary<int, int[]>();
        for (int p = 0; p < phrases; p++)
        {
            int kind = plan[p % plan.Length], variant = p / plan.Length;
            var rhythm = rhythms[(kind + variant) % rhythms.Length];
            if (!motifs.TryGetValue(kind * 10 + variant, out var pitches))
            {
                pitches = new int[16];
                int prev = Array.IndexOf(scale, scale.First(n => n >= 72 + st.key % 12 - 5));
                for (int e = 0; e < 16; e++)
                {
                    var chord = st.chords[p * 2 + e / 8];
                    if (e % 2 == 0)
                    {
                        // On a beat: the chord tone nearest a small step from the last note.
                        int target = Math.Clamp(prev + rng.Next(-2, 3), 0, scale.Length - 1);
                        int best = target;
                        for (int d = 0; d < scale.Length; d++)
                        {
                            foreach (var cand in new[] { target - d, target + d })
                                if (cand >= 0 && cand < scale.Length && chord.Tones.Any(t => (scale[cand] - t) % 12 == 0)) { best = cand; d = scale.Length; break; }
                        }
                        prev = best;
                    }
                    else prev = Math.Clamp(prev + (rng.Next(2) == 0 ? -1 : 1), 0, scale.Length - 1);
                    pitches[e] = prev;
                }
                motifs[kind * 10 + variant] = pitches;
            }
            for (int e = 0; e < 16; e++)
            {
                if (rhythm[e] == 0) continue;
                int len = 1;
                while (e + len < 16 && rhythm[e + len] == 0) len++;
                // The phrase ends on a chord tone held longer; a repeated A phrase moves its last notes up a step.
                int idx = pitches[e];
                if (p % plan.Length == 3 && e >= 12) idx = Math.Min(scale.Length - 1, idx + 1);
                double seconds = Math.Min(len, 4) * eighth / (double)Rate + 0.25;
                int at = p * 2 * bar + e * eighth;
                Mix.AddLooped(loop, s.Marimba(Synth.Hz(scale[idx]), seconds, st.busyMelody ? 0.34f : 0.3f), at);
                if (e == 0 && p % 2 == 1) Mix.AddLooped(loop, s.Bell(Synth.Hz(scale[idx] + 12), 0.8, 0.12f), at);
            }
        }
    }
}

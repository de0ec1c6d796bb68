namespace Quenbor.Engine.Audio;

/// <summary>A sound file the game plays: an effect or a music loop.</summary>
public sealed class AudioClip(string name, string file, float length)
{
    public string name { get; } = name;
    /// <summary>The file on disk, opened by the audio back end.</summary>
    public string file { get; } = file;
    /// <summary>Seconds; 0 when the format does not say.</summary>
    public float length { get; } = length;

    /// <summary>Seconds of sound each entry of the level envelope covers.</summary>
    public const float LevelWindow = 0.02f;

    float[]? _levels;

    /// <summary>The RMS level (0..1) of the clip around a moment, read once from a 16-bit PCM WAV; 0 for other formats.</summary>
    public float LevelAt(float seconds)
    {
        var levels = _levels ??= ReadLevels(file);
        if (levels.Length == 0 || seconds < 0) return 0;
        return levels[Math.Min(levels.Length - 1, (int)(seconds / LevelWindow))];
    }

    static float[] ReadLevels(string file)
    {
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || !File.Exists(file)) return [];
        using var r = new BinaryReader(File.OpenRead(file));
        if (r.BaseStream.Length < 44 || new string(r.ReadChars(4)) != "RIFF") return [];
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return [];
        int channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (size < 0) return [];
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                if (r.ReadInt16() != 1) return []; // PCM only
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16();
                bits = r.ReadInt16();
            }
            else if (id == "data")
            {
                if (bits != 16 || channels <= 0 || rate <= 0) return [];
                int frames = (int)Math.Min(size, r.BaseStream.Length - r.BaseStream.Position) / (2 * channels);
                int window = Math.Max(1, (int)(rate * LevelWindow));
                var levels = new float[(frames + window - 1) / window];
                for (int w = 0; w < levels.Length; w++)
                {
                    double sum = 0;
                    int n = Math.Min(window, frames - w * window) * channels;
                    for (int i = 0; i < n; i++)
                    {
                        double v = r.ReadInt16() / 32768.0;
                        sum += v * v;
                    }
                    levels[w] = (float)Math.Sqrt(sum / n);
                }
                return levels;
            }
            r.BaseStream.Position = next;
        }
        return [];
    }

    /// <summary>Reads a clip's length from a WAV header; other formats report 0.</summary>
    public static AudioClip FromFile(string file)
    {
        float length = 0;
        if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) length = WavLength(file);
        return new AudioClip(Path.GetFileNameWithoutExtension(file), file, length);
    }

    static float WavLength(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        if (r.BaseStream.Length < 44 || new string(r.ReadChars(4)) != "RIFF") return 0;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return 0;
        int byteRate = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (size < 0) return 0; // a damaged header: the length is unknown, not a reason to stop loading
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                byteRate = r.ReadInt32();
            }
            else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
            r.BaseStream.Position = next;
        }
        return 0;
    }
}

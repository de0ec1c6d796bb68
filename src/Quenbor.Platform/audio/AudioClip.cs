namespace Quenbor.Platform.Audio;

/// <summary>A sound file the game plays: an effect or a music loop.</summary>
public sealed class AudioClip(string name, string file, float length)
{
    public string name { get; } = name;
    /// <summary>The file on disk, opened by the audio back end.</summary>
    public string file { get; } = file;
    /// <summary>Seconds; 0 when the format does not say.</summary>
    public float length { get; } = length;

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

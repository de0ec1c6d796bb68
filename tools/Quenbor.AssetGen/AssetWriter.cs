using SkiaSharp;

namespace Quenbor.AssetGen;

/// <summary>Writes generated files under an output folder and remembers every picture for the contact sheet.</summary>
public sealed class AssetWriter(string root)
{
    readonly List<string> _images = [];

    /// <summary>The output folder (the game's assets/ by default).</summary>
    public string root { get; } = Path.GetFullPath(root);

    /// <summary>Relative paths (without extension) of every picture written, in order.</summary>
    public IReadOnlyList<string> images => _images;

    /// <summary>Bytes written so far.</summary>
    public long bytes { get; private set; }

    /// <summary>Encodes a picture as PNG at "path.png" and disposes it.</summary>
    public void Png(string path, SKBitmap bitmap)
    {
        using (bitmap)
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            Write(path + ".png", data.ToArray());
        _images.Add(path);
    }

    /// <summary>Writes samples in -1..1 as a 16-bit PCM mono WAV at "path.wav".</summary>
    public void Wav(string path, float[] samples, int sampleRate) => Write(path + ".wav", Sound.Wave.Encode(samples, sampleRate));

    /// <summary>Writes a UTF-8 text file (no byte-order mark, LF endings).</summary>
    public void Text(string path, string text) => Write(path, new System.Text.UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n")));

    void Write(string relative, byte[] data)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        bytes += data.Length;
    }
}

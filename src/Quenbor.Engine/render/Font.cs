using System.Collections.Concurrent;
using Quenbor.Engine;
using SkiaSharp;
using HbBlob = HarfBuzzSharp.Blob;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Quenbor.Engine.Render;

/// <summary>One font file opened for drawing (Skia) and shaping (HarfBuzz). Faces are shared and never change.</summary>
public sealed class FontFace
{
    static readonly ConcurrentDictionary<string, FontFace> Opened = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<int, bool> _covers = new();

    FontFace(string path, string tag)
    {
        this.path = path;
        this.tag = tag;
        typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"{path} is not a font.");
        using var blob = HbBlob.FromFile(path);
        using var face = new HbFace(blob, 0);
        if (face.GlyphCount == 0) throw new InvalidDataException($"{path} has no glyphs.");
        unitsPerEm = face.UnitsPerEm;
        shaper = new HbFont(face);
        shaper.SetFunctionsOpenType();
        // Positions come back in 1/64 of a unit so that one shaping serves every pixel size.
        shaper.SetScale(unitsPerEm * 64, unitsPerEm * 64);
        // Nastaliq draws its letters far smaller for its size than the other faces (its em makes room for tall stacks):
        // drawn larger, Urdu reads as large as the other languages at the same size.
        sizeScale = Path.GetFileName(path).Contains("Nastaliq", StringComparison.OrdinalIgnoreCase) ? 1.15f : 1f;
    }

    /// <summary>The face is drawn at this multiple of the size asked for, so that its letters match the others'.</summary>
    public float sizeScale { get; }

    /// <summary>The face of a font file, opened once per process.</summary>
    public static FontFace Open(string path, string tag = "") => Opened.GetOrAdd(Path.GetFullPath(path), p => new FontFace(p, tag));

    public string path { get; }

    /// <summary>"ja" or "zh" for faces preferred for Han characters in Japanese or Chinese texts; empty otherwise.</summary>
    public string tag { get; }

    public SKTypeface typeface { get; }
    internal HbFont shaper { get; }
    internal int unitsPerEm { get; }

    /// <summary>Whether the face has a glyph for the code point.</summary>
    public bool Covers(int codePoint) => _covers.GetOrAdd(codePoint, cp => shaper.TryGetGlyph((uint)cp, out var g) && g != 0);
}

/// <summary>A font the game names by path: its own face and, behind it, the bundled faces that supply what it lacks.</summary>
/// <remarks>The fallback faces are listed in <c>fallback.txt</c> beside the font file.</remarks>
public sealed class Font
{
    public const string DisplayFontPath = "Font/Cafe24Supermagic-Bold-v1.0";
    static readonly ConcurrentDictionary<string, Font> Loaded = new(StringComparer.Ordinal);

    Font(string name, IReadOnlyList<FontFace> faces)
    {
        this.name = name;
        this.faces = faces;
    }

    public string name { get; }

    /// <summary>Its own face first, then the fallbacks in order.</summary>
    public IReadOnlyList<FontFace> faces { get; }

    /// <summary>Loads a font file (resource loader form): the face plus the fallbacks of its folder.</summary>
    /// <remarks>A missing or damaged file is reported once, naming it, and the font is made of the fallbacks alone.</remarks>
    public static Font FromFile(string file) => Loaded.GetOrAdd(Path.GetFullPath(file), Build);

    /// <summary>The game's display font from the assets folder beside the executable, for texts given no font.</summary>
    public static Font Default => DefaultLoaded.Value;
    static readonly Lazy<Font> DefaultLoaded = new(() => FromFile(Path.Combine(Resources.ResourceLoader.DefaultRoot(), DisplayFontPath + ".ttf")));

    static Font Build(string file)
    {
        var faces = new List<FontFace>();
        var own = TryOpen(file, "");
        if (own is not null) faces.Add(own);
        var list = Path.Combine(Path.GetDirectoryName(file)!, "fallback.txt");
        if (File.Exists(list))
            foreach (var raw in File.ReadAllLines(list))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var path = Path.Combine(Path.GetDirectoryName(file)!, parts[0]);
                if (string.Equals(Path.GetFullPath(path), file, StringComparison.Ordinal)) continue;
                if (TryOpen(path, parts.Length > 1 ? parts[1] : "") is { } face) faces.Add(face);
            }
        if (faces.Count == 0) throw new InvalidDataException($"Neither the font {file} nor any face listed in {list} could be opened.");
        if (own is null) DevConsole.Error($"Font {file} is missing or damaged; its texts use the bundled {Path.GetFileName(faces[0].path)} instead.");
        return new Font(Path.GetFileNameWithoutExtension(file), faces);
    }

    /// <summary>The face of a font file, or null (with a console line naming the file) when it is missing or not a font.</summary>
    static FontFace? TryOpen(string path, string tag)
    {
        if (!File.Exists(path))
        {
            DevConsole.Error($"Font file {path} is missing.");
            return null;
        }
        try { return FontFace.Open(path, tag); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            DevConsole.Error($"Font file {path} is damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether some face of the font draws the code point.</summary>
    public bool Covers(int codePoint)
    {
        foreach (var f in faces) if (f.Covers(codePoint)) return true;
        return false;
    }

    /// <summary>The code points of a text that no face draws (controls and line breaks aside).</summary>
    public List<int> MissingCharacters(string text)
    {
        var missing = new List<int>();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (TextShaper.IsIgnorable(cp) || Covers(cp) || missing.Contains(cp)) continue;
            missing.Add(cp);
        }
        return missing;
    }

    public override string ToString() => name;
}

using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using SkiaSharp;

namespace Quenbor.Engine.Resources;

/// <summary>A text resource (a table, a catalogue).</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
}

/// <summary>Loads the game's files by path under <c>assets/</c>, without extension: "Table/Quenbor_BallData".</summary>
/// <remarks>A missing resource gives null and one console line. Loaded resources are cached.</remarks>
public sealed class ResourceLoader
{
    readonly Dictionary<(string, Type), object?> _cache = new();
    readonly Dictionary<string, string[]> _dirListing = new(StringComparer.Ordinal);

    readonly DecodedImages? _images;

    /// <param name="images">Pictures already decoded by another engine of this process; each is decoded here when null.</param>
    public ResourceLoader(string? root = null, DecodedImages? images = null)
    {
        this.root = Path.GetFullPath(root ?? DefaultRoot());
        _images = images;
    }

    /// <summary>The assets folder beside the executable.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    public string root { get; }

    /// <summary>Loaders for further kinds (fonts, audio, clips), registered by the layers that own those kinds.</summary>
    readonly Dictionary<Type, Func<string, object?>> _loaders = new();

    public void RegisterLoader<T>(Func<string, T?> load) where T : class => _loaders[typeof(T)] = load;

    /// <summary>The full path of the file for a resource path, whatever its extension, or null.</summary>
    public string? Locate(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains("..", StringComparison.Ordinal)) return null;
        var rel = resourcePath.Replace('\\', '/').Trim('/');
        var dir = Path.GetDirectoryName(Path.Combine(root, rel))!;
        var stem = Path.GetFileName(rel);
        if (!_dirListing.TryGetValue(dir, out var files))
            _dirListing[dir] = files = Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
        string? best = null;
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            if (name == stem) return f;
            if (Path.GetFileNameWithoutExtension(name) == stem) best ??= f;
        }
        return best;
    }

    /// <summary>Loads a resource of a kind; null (and a console line) when it does not exist.</summary>
    public T? Load<T>(string resourcePath) where T : class
    {
        var key = (resourcePath, typeof(T));
        if (_cache.TryGetValue(key, out var cached)) return (T?)cached;
        T? result = null;
        var file = Locate(resourcePath);
        if (file is null) DevConsole.Warn($"Resource not found: {resourcePath}");
        else
        {
            try { result = (T?)LoadFile(typeof(T), file); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                DevConsole.Warn($"Resource unreadable: {resourcePath} ({e.Message})");
            }
        }
        _cache[key] = result;
        return result;
    }

    public TextAsset? LoadText(string path) => Load<TextAsset>(path);
    public Sprite? LoadSprite(string path) => Load<Sprite>(path);

    object? LoadFile(Type t, string file)
    {
        if (t == typeof(TextAsset)) return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file, Encoding.UTF8));
        if (t == typeof(Sprite)) return new Sprite(Decode(file), Path.GetFileNameWithoutExtension(file));
        if (t == typeof(Texture)) return Decode(file);
        if (_loaders.TryGetValue(t, out var load)) return load(file);
        throw new NotSupportedException($"No loader for {t.Name}.");
    }

    Texture Decode(string file) => _images?.Get(file) ?? DecodeTexture(file);

    /// <summary>Loads and readies the image decoder with a one-pixel picture, so that the first real picture does not pay
    /// for it (a host calls this while its window opens).</summary>
    public static void WarmUpDecoder()
    {
        using var bitmap = new SKBitmap(1, 1);
        using var encoded = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var image = SKImage.FromEncodedData(encoded);
        using var pixels = SKBitmap.FromImage(image);
    }

    /// <summary>Decodes a PNG or JPEG file into straight RGBA.</summary>
    public static Texture DecodeTexture(string file)
    {
        using var image = SKImage.FromEncodedData(file) ?? throw new InvalidDataException($"{file} is not an image.");
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
                if (!image.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0)) throw new InvalidDataException($"{file} could not be read.");
        }
        return new Texture(image.Width, image.Height, pixels);
    }
}

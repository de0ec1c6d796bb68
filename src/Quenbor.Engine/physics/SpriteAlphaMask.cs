using System.Numerics;
using System.Runtime.CompilerServices;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.Physics;

/// <summary>The alpha of a sprite's pixels with its pixels-per-unit and pivot: the source of a generated collider outline.</summary>
/// <remarks>Its outline is traced once, on first use, and shared by every collider made from it.</remarks>
public sealed class SpriteAlphaMask
{
    static readonly ConditionalWeakTable<Sprite, SpriteAlphaMask> BySprite = new();

    readonly byte[] _alpha;
    IReadOnlyList<Vector2[]>? _outline;
    IReadOnlyList<Vector2[]>? _convexParts;
    int _textureVersion;

    /// <param name="alpha">One byte a pixel, rows from the top.</param>
    /// <param name="pivot">The object's origin as a fraction of the sprite, (0,0) bottom left, (1,1) top right; the centre if null.</param>
    public SpriteAlphaMask(int width, int height, byte[] alpha, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite mask needs a positive size.");
        if (alpha.Length != width * height) throw new ArgumentException("The alpha data does not match the size.", nameof(alpha));
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        this.width = width;
        this.height = height;
        _alpha = alpha;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A mask from straight RGBA pixels (4 bytes a pixel, rows from the top).</summary>
    public static SpriteAlphaMask FromRgba(byte[] rgba, int width, int height, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite mask needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        var alpha = new byte[width * height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        return new SpriteAlphaMask(width, height, alpha, pixelsPerUnit, pivot);
    }

    /// <summary>The mask of a sprite, made once per sprite (and again after its texture changed).</summary>
    public static SpriteAlphaMask Of(Sprite sprite)
    {
        if (BySprite.TryGetValue(sprite, out var cached) && cached._textureVersion == sprite.texture.version) return cached;
        var rect = sprite.rect;
        var alpha = new byte[rect.width * rect.height];
        for (int y = 0; y < rect.height; y++)
            for (int x = 0; x < rect.width; x++) alpha[y * rect.width + x] = sprite.AlphaAt(x, y);
        var mask = new SpriteAlphaMask(rect.width, rect.height, alpha, sprite.pixelsPerUnit, sprite.pivot) { _textureVersion = sprite.texture.version };
        BySprite.AddOrUpdate(sprite, mask);
        return mask;
    }

    public int width { get; }
    public int height { get; }
    public float pixelsPerUnit { get; }
    public Vector2 pivot { get; }

    /// <summary>Alpha of a pixel (x right, y down).</summary>
    public byte AlphaAt(int x, int y) => _alpha[y * width + x];

    /// <summary>The traced outline: closed paths in the object's units around the pixels at least half opaque.</summary>
    public IReadOnlyList<Vector2[]> outline => _outline ??= SpriteOutline.Trace(this);

    /// <summary>The outline covered by few convex pieces the physics accepts, within <see cref="SpriteOutline.CoverSlack"/> of it.</summary>
    internal IReadOnlyList<Vector2[]> convexParts => _convexParts ??= ColliderShapes.Decompose(outline, SpriteOutline.CoverSlack);
}

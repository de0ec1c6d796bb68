using System.Numerics;
using System.Text.Json;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;

namespace Quenbor.Foundation;

/// <summary>Plays a clip made of numbered frames on a sprite renderer, on game time.</summary>
/// <remarks>
/// The clip "Clip/Logo" is the description <c>Clip/Logo.json</c> ({"fps": …, "frames": …}) and the frames
/// <c>Clip/Logo/Logo_000</c>, <c>Logo_001</c>, …. Without a readable description the clip lasts
/// <see cref="DefaultSeconds"/> with no picture, so whatever waits for its end still goes on.
/// </remarks>
public sealed class FrameClipPlayer : Behaviour, IClipPlayer
{
    /// <summary>Length of a clip whose description is missing or unreadable.</summary>
    public const float DefaultSeconds = 2.5f;

    /// <summary>Resource path of the clip, without extension.</summary>
    public string sClip = "Clip/Logo";

    /// <summary>Where the frames are drawn; may be null (the clip then only keeps time).</summary>
    public SpriteRenderer? cRenderer;

    /// <summary>World box the frames are fitted into, keeping their shape; zero draws them at their own size.</summary>
    public Vector2 vFitSize;

    Sprite?[] _frames = [];
    float _fps;
    float _time;
    bool _playing;

    public event Action? loopPointReached;

    /// <summary>Seconds the clip lasts once it has been loaded by <see cref="Play"/>.</summary>
    public float fLength { get; private set; } = DefaultSeconds;

    public void Play()
    {
        Load();
        _time = 0;
        _playing = true;
        ShowFrame(0);
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Time.deltaTime;
        if (_time >= fLength)
        {
            _playing = false;
            loopPointReached?.Invoke();
            return;
        }
        ShowFrame((int)(_time * _fps));
    }

    void Load()
    {
        var resources = engine.services.Get<ResourceLoader>();
        var info = ReadInfo(resources.LoadText(sClip)?.text);
        if (info is null)
        {
            DevConsole.Warn($"Clip {sClip}: no readable description, playing {DefaultSeconds} s without a picture.");
            _frames = [];
            fLength = DefaultSeconds;
            return;
        }
        (_fps, int count) = info.Value;
        fLength = count / _fps;
        var stem = sClip[(sClip.LastIndexOf('/') + 1)..];
        _frames = new Sprite?[count];
        for (int i = 0; i < count; i++) _frames[i] = resources.LoadSprite($"{sClip}/{stem}_{i:000}");
    }

    /// <summary>The frame rate and frame count of a clip description, or null when it is not one.</summary>
    internal static (float fps, int frames)? ReadInfo(string? _sJson)
    {
        if (string.IsNullOrWhiteSpace(_sJson)) return null;
        try
        {
            using var doc = JsonDocument.Parse(_sJson);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("fps", out var fps) && fps.ValueKind == JsonValueKind.Number && fps.TryGetSingle(out float f) && f > 0 && float.IsFinite(f)
                && root.TryGetProperty("frames", out var frames) && frames.ValueKind == JsonValueKind.Number && frames.TryGetInt32(out int n) && n > 0)
                return (f, n);
        }
        catch (JsonException) { }
        return null;
    }

    void ShowFrame(int _nFrame)
    {
        if (cRenderer is null || _frames.Length == 0) return;
        var sprite = _frames[Math.Clamp(_nFrame, 0, _frames.Length - 1)];
        if (sprite is null) return;
        cRenderer.sprite = sprite;
        if (vFitSize.X > 0 && vFitSize.Y > 0)
            cRenderer.drawSize = sprite.size * MathF.Min(vFitSize.X / sprite.size.X, vFitSize.Y / sprite.size.Y);
    }
}

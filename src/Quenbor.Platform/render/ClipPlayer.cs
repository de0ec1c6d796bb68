using System.Text.Json;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Resources;

namespace Quenbor.Platform.Render;

/// <summary>A short animated clip: a frame sequence "Clip/NAME/NAME_000" … described by "Clip/NAME" ({"fps": …, "frames": …}).</summary>
/// <remarks>The description sets the timing; a frame image that is missing shows nothing for its time.</remarks>
public sealed class VideoClip(string name, float fps, IReadOnlyList<Sprite?> frames)
{
    public string name { get; } = name;
    public float fps { get; } = fps;
    public IReadOnlyList<Sprite?> frames { get; } = frames;
    public float length => frames.Count / fps;

    /// <summary>Loads a clip by name, or null (with a console line) when its description is missing or unreadable.</summary>
    public static VideoClip? Load(ResourceLoader resources, string name)
    {
        var info = ReadInfo(resources.LoadText($"Clip/{name}")?.text);
        if (info is null)
        {
            DevConsole.Warn($"Clip {name}: no readable description.");
            return null;
        }
        var frames = new Sprite?[info.Value.frames];
        for (int i = 0; i < frames.Length; i++) frames[i] = resources.LoadSprite($"Clip/{name}/{name}_{i:000}");
        return new VideoClip(name, info.Value.fps, frames);
    }

    /// <summary>The frame rate and frame count of a clip description, or null when it is not one.</summary>
    public static (float fps, int frames)? ReadInfo(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("fps", out var fps) && fps.ValueKind == JsonValueKind.Number && fps.TryGetSingle(out float f) && f > 0 && float.IsFinite(f)
                && root.TryGetProperty("frames", out var frames) && frames.ValueKind == JsonValueKind.Number && frames.TryGetInt32(out int n) && n > 0)
                return (f, n);
        }
        catch (JsonException) { }
        return null;
    }
}

/// <summary>Plays a clip once, fitted into the view over the scene, and says when it reached its end.</summary>
/// <remarks>Without a clip it still keeps time for <see cref="DefaultSeconds"/>, so whatever waits for the end goes on.</remarks>
public sealed class ClipPlayer : Behaviour, IDrawLayer
{
    /// <summary>How long a missing clip "plays".</summary>
    public const float DefaultSeconds = 2.5f;

    float _elapsed;
    bool _playing;

    public VideoClip? clip { get; set; }

    /// <summary>Raised once, when the last frame has been shown for its time.</summary>
    public event Action? loopPointReached;

    public int layer => -100;

    public bool isPlaying => _playing;

    public float length => clip?.length ?? DefaultSeconds;

    public int currentFrame => clip is null ? 0 : Math.Min(clip.frames.Count - 1, (int)(_elapsed * clip.fps));

    protected override void OnEnable() => RenderSystem.Of(engine).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(engine).RemoveLayer(this);

    /// <summary>Starts from the first frame.</summary>
    public void Play()
    {
        _elapsed = 0;
        _playing = true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += Time.deltaTime;
        if (_elapsed < length) return;
        _playing = false;
        loopPointReached?.Invoke();
    }

    public void Draw(DrawList list)
    {
        if (clip?.frames[currentFrame] is not { } frame) return;
        // Fit the frame inside the view, centred, keeping its proportions.
        float vw = engine.screen.width, vh = engine.screen.height;
        float scale = MathF.Min(vw / frame.rect.width, vh / frame.rect.height);
        float w = frame.rect.width * scale, h = frame.rect.height * scale;
        list.AddRect(frame.texture, frame.rect, new RectF((vw - w) / 2, (vh - h) / 2, w, h), Color.white);
    }
}

using System.Text.Json;
using Quenbor.Engine;
using Quenbor.Engine.Resources;

namespace Quenbor.Engine.Render;

/// <summary>A short animated clip: a frame sequence "Clip/NAME/NAME_000" … described by "Clip/NAME" ({"fps": …, "frames": …}).</summary>
/// <remarks>
/// The description sets the timing; a frame image that is missing or unreadable shows nothing for its time. Frames are
/// decoded when they are about to be shown, a few ahead on worker threads, and dropped once passed, so a clip holds only
/// a handful of decoded frames at a time rather than all of them from the start.
/// </remarks>
public sealed class VideoClip
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int DecodeAhead = 3;

    readonly string?[] _files;
    readonly Task<Sprite?>?[] _decoding;

    VideoClip(string name, float fps, string?[] files)
    {
        this.name = name;
        this.fps = fps;
        _files = files;
        _decoding = new Task<Sprite?>?[files.Length];
    }

    public string name { get; }
    public float fps { get; }
    public int frameCount => _files.Length;
    public float length => frameCount / fps;

    /// <summary>Frames decoded or being decoded right now.</summary>
    public int framesHeld => _decoding.Count(t => t is not null);

    /// <summary>Finds a clip by name, or null (with a console line) when its description is missing or unreadable; starts decoding its first frame only.</summary>
    public static VideoClip? Load(ResourceLoader resources, string name)
    {
        var info = ReadInfo(resources.LoadText($"Clip/{name}")?.text);
        if (info is null)
        {
            DevConsole.Warn($"Clip {name}: no readable description.");
            return null;
        }
        var files = new string?[info.Value.frames];
        for (int i = 0; i < files.Length; i++) files[i] = resources.Locate($"Clip/{name}/{name}_{i:000}");
        var clip = new VideoClip(name, info.Value.fps, files);
        // The first frame is wanted at once: its decoding overlaps the rest of the scene's setting up.
        clip.Start(0);
        return clip;
    }

    /// <summary>Frame <paramref name="index"/>, decoded now if it is not ready; starts decoding the next ones and drops the earlier ones.</summary>
    public Sprite? Frame(int index)
    {
        for (int i = 0; i < index; i++) _decoding[i] = null;
        for (int i = index + 1; i <= index + DecodeAhead && i < _files.Length; i++) Start(i);
        return Start(index).GetAwaiter().GetResult();
    }

    /// <summary>Drops every decoded frame (the clip can still be played again).</summary>
    public void Release() => Array.Clear(_decoding);

    Task<Sprite?> Start(int index) => _decoding[index] ??= _files[index] is { } file ? Task.Run(() => Decode(file)) : Task.FromResult<Sprite?>(null);

    static Sprite? Decode(string file)
    {
        try { return new Sprite(ResourceLoader.DecodeTexture(file), Path.GetFileNameWithoutExtension(file)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            DevConsole.Warn($"Clip frame unreadable: {file} ({e.Message})");
            return null;
        }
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

    /// <summary>Raised once, when the last frame has been shown for its time, or when the clip is stopped early.</summary>
    public event Action? loopPointReached;

    public int layer => -100;

    public bool isPlaying => _playing;

    public float length => clip?.length ?? DefaultSeconds;

    public int currentFrame => clip is null ? 0 : Math.Min(clip.frameCount - 1, (int)(_elapsed * clip.fps));

    protected override void OnEnable() => RenderSystem.Of(engine).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(engine).RemoveLayer(this);
    // The decoded frames go with the player: nothing of the clip outlives its scene.
    protected override void OnDestroy() => clip?.Release();

    /// <summary>Starts from the first frame.</summary>
    public void Play()
    {
        _elapsed = 0;
        _playing = true;
    }

    /// <summary>Ends the clip now, as if it had reached its end; does nothing when it is not playing.</summary>
    public void Stop()
    {
        if (!_playing) return;
        Finish();
    }

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += Time.deltaTime;
        if (_elapsed < length) return;
        Finish();
    }

    void Finish()
    {
        _playing = false;
        loopPointReached?.Invoke();
    }

    public void Draw(DrawList list)
    {
        if (clip?.Frame(currentFrame) is not { } frame) return;
        // Fit the frame inside the view, centred, keeping its proportions.
        float vw = engine.screen.width, vh = engine.screen.height;
        float scale = MathF.Min(vw / frame.rect.width, vh / frame.rect.height);
        float w = frame.rect.width * scale, h = frame.rect.height * scale;
        list.AddRect(frame.texture, frame.rect, new RectF((vw - w) / 2, (vh - h) / 2, w, h), Color.white);
    }
}

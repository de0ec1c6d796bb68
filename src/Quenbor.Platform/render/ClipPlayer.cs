using System.Text.Json;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Resources;

namespace Quenbor.Platform.Render;

/// <summary>A short animated clip: a frame sequence "Clip/NAME/NAME_000" … described by "Clip/NAME" (fps, frames).</summary>
public sealed class VideoClip(string name, float fps, IReadOnlyList<Sprite> frames)
{
    public string name { get; } = name;
    public float fps { get; } = fps;
    public IReadOnlyList<Sprite> frames { get; } = frames;
    public float length => frames.Count / fps;

    /// <summary>Loads a clip by name, or null (with a console line) when its description or a frame is missing.</summary>
    public static VideoClip? Load(ResourceLoader resources, string name)
    {
        var desc = resources.LoadText($"Clip/{name}");
        if (desc is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(desc.text);
            float fps = doc.RootElement.GetProperty("fps").GetSingle();
            int count = doc.RootElement.GetProperty("frames").GetInt32();
            var frames = new List<Sprite>(count);
            for (int i = 0; i < count; i++)
            {
                var s = resources.LoadSprite($"Clip/{name}/{name}_{i:000}");
                if (s is null) return null;
                frames.Add(s);
            }
            return fps > 0 && count > 0 ? new VideoClip(name, fps, frames) : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            DevConsole.Warn($"Clip {name} has an unreadable description: {e.Message}");
            return null;
        }
    }
}

/// <summary>Plays a clip full-view over the scene, once, and reports the end of the clip.</summary>
public sealed class ClipPlayer : Behaviour, IDrawLayer
{
    float _elapsed;
    bool _ended;

    public VideoClip? clip { get; set; }

    /// <summary>Called once, at the end of the clip.</summary>
    public event Action? loopPointReached;

    public int layer => -100;

    public bool isPlaying => clip is not null && !_ended;

    public int currentFrame => clip is null ? 0 : Math.Min(clip.frames.Count - 1, (int)(_elapsed * clip.fps));

    protected override void OnEnable() => RenderSystem.Of(engine).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(engine).RemoveLayer(this);

    public void Play()
    {
        _elapsed = 0;
        _ended = false;
    }

    protected override void Update()
    {
        if (clip is null || _ended) return;
        _elapsed += Time.deltaTime;
        if (_elapsed >= clip.length)
        {
            _ended = true;
            loopPointReached?.Invoke();
        }
    }

    public void Draw(DrawList list)
    {
        if (clip is null) return;
        var frame = clip.frames[currentFrame];
        // Fit the frame inside the view, centred, keeping its proportions.
        float vw = engine.screen.width, vh = engine.screen.height;
        float scale = MathF.Min(vw / frame.rect.width, vh / frame.rect.height);
        float w = frame.rect.width * scale, h = frame.rect.height * scale;
        list.AddRect(frame.texture, frame.rect, new RectF((vw - w) / 2, (vh - h) / 2, w, h), Color.white);
    }
}

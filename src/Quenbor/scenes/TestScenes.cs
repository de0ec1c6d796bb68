using System.Numerics;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;

namespace Quenbor.Scenes;

/// <summary>Small scenes for checking the platform on screen (<c>--scene NAME</c>); the game never loads them itself.</summary>
public static class TestScenes
{
    public const string Engine = "Test_Engine";
    public const string Audio = "Test_Audio";
    public const string Crash = "Test_Crash";

    public static void Register(GameEngine engine)
    {
        engine.scenes.Register(Engine, BuildEngineScene);
        engine.scenes.Register(Audio, BuildAudioScene);
        engine.scenes.Register(Crash, BuildCrashScene);
        PhysicsTestScene.Register(engine);
        UiTestScene.Register(engine);
        AdsShowcaseScene.Register(engine);
        PopupShowcaseScene.Register(engine);
        GameServicesScene.Register(engine);
    }

    /// <summary>Fails while it is built, with nothing to catch the error: what the crash report catches in every build.</summary>
    static void BuildCrashScene(GameEngine engine)
    {
        Foundation.UDL.Log("Test_Crash", "building a scene that fails");
        throw new InvalidOperationException("Test_Crash stops the game on purpose.");
    }

    /// <summary>A camera, a red square on the left and a spinning blue square on the right over a dark field.</summary>
    static void BuildEngineScene(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.FromHex("#1E1B2E");

        // The positions are 2.4 apart and each square is 1.5 wide, leaving a gap of 0.9 while both
        // are upright.
        Square(engine, "Red", new Vector2(-1.2f, 0), Color.FromHex("#E84A5F"), 0);
        var blue = Square(engine, "Blue", new Vector2(1.2f, 0), Color.FromHex("#3FA7D6"), 1);
        blue.gameObject.AddComponent<Spin>();
    }

    /// <summary>
    /// The texture is plain white, so the tint alone decides the colour; drawSize sets the size on
    /// screen in place of the sprite's own.
    /// </summary>
    static SpriteRenderer Square(GameEngine engine, string name, Vector2 at, Color color, int order)
    {
        var go = new GameObject(engine, name);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Texture.White, "white", pixelsPerUnit: 1f);
        sr.color = color;
        sr.sortingOrder = order;
        sr.drawSize = new Vector2(1.5f, 1.5f);
        return sr;
    }

    /// <summary>The lobby music looping and a coin effect every second: the sound path from clip to device, with what
    /// plays, where it is and how loud written on screen so that a person can tell it works.</summary>
    static void BuildAudioScene(GameEngine engine)
    {
        BuildEngineScene(engine);
        var resources = engine.services.Get<ResourceLoader>();
        var music = new GameObject(engine, "Music").AddComponent<AudioSource>();
        music.clip = resources.Load<AudioClip>("Sound/BGM/BGM_Lobby");
        music.loop = true;
        music.volume = 0.6f;
        music.Play();
        var sfx = new GameObject(engine, "Effects").AddComponent<AudioSource>();
        sfx.clip = resources.Load<AudioClip>("Sound/SFX/Coin1");
        sfx.gameObject.AddComponent<Repeat>().action = sfx.Play;

        var canvas = Canvas.Create(engine, "Meters");
        var root = canvas.transform;
        var device = AudioSystem.Of(engine).backend switch
        {
            RaylibAudioBackend { ready: true } => "Sound device: ready",
            RaylibAudioBackend => "Sound device: none (silent)",
            _ => "Sound: recorded, not heard (headless)",
        };
        root.AddText("Device", UiPlace.Span(new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.94f)), device, 44, Color.white);
        Meter(root, "Music", music, 0.70f);
        Meter(root, "Effect", sfx, 0.22f);
    }

    /// <summary>A row naming what a source plays, its place in the clip and a bar of its level.</summary>
    static void Meter(Transform root, string caption, AudioSource source, float y)
    {
        var label = root.AddText(caption, UiPlace.Span(new Vector2(0.05f, y), new Vector2(0.95f, y + 0.07f)), caption, 40, Color.white, TextAnchor.MiddleLeft);
        root.AddImage(caption + "_Back", UiPlace.Span(new Vector2(0.05f, y - 0.05f), new Vector2(0.95f, y - 0.01f)), Color.FromHex("#3A3550"));
        var bar = root.AddImage(caption + "_Level", UiPlace.Span(new Vector2(0.05f, y - 0.05f), new Vector2(0.95f, y - 0.01f)), Color.FromHex("#7CD67C"));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        var meter = label.gameObject.AddComponent<LevelMeter>();
        meter.caption = caption;
        meter.source = source;
        meter.label = label;
        meter.bar = bar;
    }

    /// <summary>Shows a source's clip, its place in it and its level in decibels (the bar spans −48 to 0 dBFS).</summary>
    sealed class LevelMeter : Behaviour
    {
        public string caption = "";
        public AudioSource source = null!;
        public Text label = null!;
        public Image bar = null!;
        float _next;

        /// <summary>The bar's length for a level: −48 dBFS and below is empty, full scale is full.</summary>
        public static float Fill(float level) => level <= 0 ? 0 : Math.Clamp(1 + 20 * MathF.Log10(level) / 48f, 0, 1);

        protected override void Update()
        {
            float level = source.level;
            bar.fillAmount = Fill(level);
            bar.color = level > 0.7f ? Color.FromHex("#FF6B4A") : Color.FromHex("#7CD67C");
            if (Time.time < _next) return;
            _next = Time.time + 0.1f;
            var name = source.clip?.name ?? "-";
            label.text = source.isPlaying
                ? $"{caption}: {name}  {source.time:0.0} / {source.clip?.length ?? 0:0.0} s  {(level > 0 ? 20 * MathF.Log10(level) : -96):0} dB"
                : $"{caption}: {name}  (waiting)";
        }
    }

    sealed class Repeat : Behaviour
    {
        public Action? action;
        float _next;

        protected override void Update()
        {
            // The due time starts at 0, so the action runs on the first update.
            if (Time.time < _next) return;
            // Counted from the current frame, not the missed due time: a call due at 1.00 but run
            // at 1.02 puts the next at 2.02, and a long stall causes no burst.
            _next = Time.time + 1f;
            action?.Invoke();
        }
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame time keeps the rate at 90 per second whatever the frame rate.
        /// </summary>
        protected override void Update() => transform.localRotation += 90f * Time.deltaTime;
    }
}

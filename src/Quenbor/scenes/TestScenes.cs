/*
 * Registers small check scenes with the engine, each as a name paired with a builder that fills
 * the scene when run. Two builders are here: one makes a camera and two squares, and the other
 * calls it first and then adds sound, so the audio scene has the same picture. The remaining
 * scenes register themselves through their own classes. Two private behaviours supply the motion
 * and the repeated sound from their per-frame updates.
 */
using System.Numerics;
using Quenbor.Platform.Audio;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;

namespace Quenbor.Scenes;

/// <summary>Small scenes for checking the platform on screen (<c>--scene NAME</c>); the game never loads them itself.</summary>
public static class TestScenes
{
    public const string Engine = "Test_Engine";
    public const string Audio = "Test_Audio";

    public static void Register(GameEngine engine)
    {
        engine.scenes.Register(Engine, BuildEngineScene);
        engine.scenes.Register(Audio, BuildAudioScene);
        PhysicsTestScene.Register(engine);
        UiTestScene.Register(engine);
        AdsShowcaseScene.Register(engine);
        PopupShowcaseScene.Register(engine);
        GameServicesScene.Register(engine);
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

    /// <summary>The lobby music looping and a coin effect every second: the sound path from clip to device.</summary>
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
        // The delegate is bound to this source, so its clip must be set before the first update
        // plays it.
        sfx.gameObject.AddComponent<Repeat>().action = sfx.Play;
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

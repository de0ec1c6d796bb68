using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;

namespace Quenbor.Scenes;

/// <summary>"Test_Physics": the box of skin 1 with round balls and the traced animal balls tumbling into it, shaken now and then.
/// "Test_Box": the same box standing still with a row of balls resting in it (a scene that looks the same in every frame).</summary>
public static class PhysicsTestScene
{
    public const string Name = "Test_Physics";
    public const string Still = "Test_Box";

    // Walls 44 px and floor 64 px of the 800 × 1000 box art.
    const float BoxWidth = 8.2f, BoxHeight = 10.25f, BoxBottom = -7.5f, Wall = 0.45f, Floor = 0.66f;

    public static void Register(GameEngine engine)
    {
        engine.scenes.Register(Name, Build);
        engine.scenes.Register(Still, BuildStill);
    }

    static void Build(GameEngine engine)
    {
        var res = SceneCamera(engine);
        var box = Box(engine, res);
        box.AddComponent<Shaker>().body = box.GetComponent<Rigidbody2D>()!;

        var spawner = new GameObject(engine, "Spawner").AddComponent<Spawner>();
        spawner.resources = res;
    }

    static void BuildStill(GameEngine engine)
    {
        var res = SceneCamera(engine);
        Box(engine, res);
        for (int level = 0; level < 6; level++)
        {
            float size = 0.5f + 0.22f * level, x = -3.3f + level * 1.3f;
            var go = new GameObject(engine, $"Ball{level}");
            go.transform.localPosition = new Vector2(x, BoxBottom + Floor + size / 2);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = res.LoadSprite($"Sprite/Ball/Skin1/Ball_{level:00}");
            sr.drawSize = new Vector2(size, size);
        }
    }

    static ResourceLoader SceneCamera(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 9.5f;
        cam.backgroundColor = Color.FromHex("#FFF6E9");
        return engine.services.Get<ResourceLoader>();
    }

    /// <summary>The box: a kinematic body with three wall colliders, drawn by the skin's back and front sprites.</summary>
    static GameObject Box(GameEngine engine, ResourceLoader res)
    {
        var box = new GameObject(engine, "Box");
        box.transform.localPosition = new Vector2(0, BoxBottom);
        var body = box.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        AddWall(box, "Floor", new Vector2(0, Floor / 2), new Vector2(BoxWidth, Floor));
        AddWall(box, "Left", new Vector2(-BoxWidth / 2 + Wall / 2, BoxHeight / 2), new Vector2(Wall, BoxHeight));
        AddWall(box, "Right", new Vector2(BoxWidth / 2 - Wall / 2, BoxHeight / 2), new Vector2(Wall, BoxHeight));
        Art(box, res, "Sprite/Skin/Skin1/BoxBack", -10);
        Art(box, res, "Sprite/Skin/Skin1/BoxFront", 10);
        return box;
    }

    static void AddWall(GameObject box, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, box.transform);
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider2D>().size = size;
    }

    static void Art(GameObject box, ResourceLoader res, string path, int order)
    {
        var go = new GameObject(path, box.transform);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = res.LoadSprite(path);
        sr.sortingOrder = order;
        sr.drawSize = new Vector2(BoxWidth, BoxHeight);
        go.transform.localPosition = new Vector2(0, BoxHeight / 2);
    }

    /// <summary>Drops a ball every few frames until the box holds enough.</summary>
    sealed class Spawner : Behaviour
    {
        public ResourceLoader resources = null!;
        int _count;
        float _next;

        protected override void Update()
        {
            if (_count >= 36 || Time.time < _next) return;
            _next = Time.time + 0.25f;
            int skin = _count % 2 == 0 ? 1 : 3, level = Random.Range(0, 6);
            var sprite = resources.LoadSprite($"Sprite/Ball/Skin{skin}/Ball_{level:00}");
            if (sprite is null) return;
            float size = 0.5f + 0.22f * level;
            var go = new GameObject($"Ball{_count++}");
            go.transform.localPosition = new Vector2(Random.Range(-2.5f, 2.5f), 7f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.drawSize = new Vector2(size, size);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.gravityScale = 4;
            rb.angularDrag = 10;
            rb.interpolation = RigidbodyInterpolation2D.Interpolate;
            // Sprite-sized colliders: the sprite is drawn at `size`, its outline traced in sprite units and scaled to match.
            go.transform.localScale = new Vector2(size / sprite.size.X, size / sprite.size.Y);
            sr.drawSize = null;
            if (skin == 1) go.AddComponent<CircleCollider2D>().radius = sprite.size.X / 2;
            else go.AddComponent<PolygonCollider2D>();
        }
    }

    /// <summary>Shakes the box sideways every few seconds, as the shake item does.</summary>
    sealed class Shaker : Behaviour
    {
        public Rigidbody2D body = null!;

        protected override void FixedUpdate()
        {
            float t = Time.fixedTime % 6f;
            float x = t is > 4f and < 5.5f ? MathF.Sin((t - 4f) * 25f) * 0.35f : 0f;
            body.MovePosition(new Vector2(x, BoxBottom));
        }
    }
}

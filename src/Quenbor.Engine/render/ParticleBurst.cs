using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.Render;

/// <summary>Bursts of short-lived particles flying out from the object (merge sparks, coin glints).</summary>
/// <remarks>
/// Particles fly in the world, drawn among the sprites by <see cref="sortingOrder"/>. Sizes, speeds and gravity are
/// given for an object of scale 1: a burst thrown from a larger object is as much larger and flies as much farther.
/// </remarks>
public sealed class ParticleBurst : Behaviour
{
    struct Particle
    {
        public Vector2 position, velocity;
        public float age, life, spin, rotation, scale;
    }

    Particle[] _particles = new Particle[64];
    int _count;

    public Sprite? sprite { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0);
    public float startSize { get; set; } = 0.3f;
    public float endSize { get; set; } = 0.05f;
    public float minSpeed { get; set; } = 1.5f;
    public float maxSpeed { get; set; } = 4f;
    public float lifetime { get; set; } = 0.6f;
    public float gravity { get; set; } = -6f;
    public int sortingOrder { get; set; } = 50;

    public int aliveCount => _count;

    /// <summary>The generator the burst draws from; none means the engine's. A burst that is only a picture takes its
    /// own, so that showing it never moves the game's random sequence.</summary>
    public GameRandom? random { get; set; }

    /// <summary>Registration order, which breaks ties of sorting order.</summary>
    internal int sequence;

    protected override void OnEnable() => RenderSystem.Of(engine).Register(this);
    protected override void OnDisable() => RenderSystem.Of(engine).Unregister(this);

    /// <summary>Throws <paramref name="count"/> particles out from the object's position in random directions (none while
    /// the engine's motion settings turn bursts off).</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        // The geometric mean keeps a squashed object's sparks as large in area as the object's own scale.
        var lossy = transform.lossyScale;
        float scale = MathF.Sqrt(MathF.Abs(lossy.X * lossy.Y));
        bool shown = engine.motion.particleBursts;
        var rng = random ?? Random;
        for (int i = 0; i < count; i++)
        {
            // Drawn whether or not the burst shows: the game's random sequence, and with it the game, stays the same.
            float angle = rng.Range(0f, MathF.Tau);
            float speed = rng.Range(minSpeed, maxSpeed);
            float life = lifetime * rng.Range(0.7f, 1.1f);
            float spin = rng.Range(-360f, 360f);
            if (!shown) continue;
            if (_count == _particles.Length) Array.Resize(ref _particles, _count * 2);
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (speed * scale),
                life = life,
                spin = spin,
                scale = scale,
            };
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life) { _particles[i--] = _particles[--_count]; continue; }
            p.velocity.Y += gravity * p.scale * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
    }

    internal void Draw(DrawList list, Matrix3x2 toView)
    {
        var tex = sprite?.texture ?? Texture.White;
        var src = sprite?.rect ?? new RectInt(0, 0, 1, 1);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.age / p.life;
            float size = (startSize + (endSize - startSize) * t) * p.scale;
            var m = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(size, -size)
                * Matrix3x2.CreateRotation(p.rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.position) * toView;
            list.Add(tex, src, m, Color.Lerp(startColor, endColor, t));
        }
    }
}

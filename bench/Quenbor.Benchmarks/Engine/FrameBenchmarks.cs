using System.Collections;
using BenchmarkDotNet.Attributes;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Benchmarks.Engine;

/// <summary>Cost of one engine frame: 500 objects with a per-frame behaviour (alone, beside engine systems, and beside an
/// empty main-thread queue), 1,000 routines waiting in mixed ways, 500 objects each with a running scale and move tween,
/// and drawing 200 sprites among 20 bursts of particles.</summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBenchmarks
{
    GameEngine _objects = null!, _routines = null!, _systems = null!, _queued = null!, _tweens = null!, _drawing = null!;

    /// <summary>A system called at every phase that does nothing there: what remains is the engine's own cost of calling it.</summary>
    sealed class IdleSystem : IEngineSystem
    {
        public void OnInput() { }
        public void OnPhysicsStep(float dt) { }
        public void OnDraw() { }
        public void OnAfterDraw() { }
        public void OnRemoving(GameObject go) { }
        public void OnEndOfFrame() { }
    }

    static readonly SystemSchedule IdleEverywhere = new(
        (SystemPhase.Input, [typeof(IdleSystem)]), (SystemPhase.PhysicsStep, [typeof(IdleSystem)]), (SystemPhase.Draw, [typeof(IdleSystem)]),
        (SystemPhase.AfterDraw, [typeof(IdleSystem)]), (SystemPhase.Removing, [typeof(IdleSystem)]), (SystemPhase.EndOfFrame, [typeof(IdleSystem)]));

    sealed class Mover : Behaviour
    {
        float _phase;
        protected override void Update()
        {
            _phase += Time.deltaTime;
            transform.localPosition = new System.Numerics.Vector2(MathF.Sin(_phase), transform.localPosition.Y);
        }
    }

    sealed class Waiter : Behaviour
    {
        static readonly WaitForSeconds Short = new(0.05f);
        static readonly WaitForSecondsRealtime ShortReal = new(0.07f);
        public int kind;
        bool _flag;
        WaitUntil? _until;

        protected override void Start()
        {
            _until = new WaitUntil(() => _flag = !_flag);
            StartCoroutine(Loop());
        }

        IEnumerator Loop()
        {
            while (true)
            {
                switch (kind % 5)
                {
                    case 0: yield return null; break;
                    case 1: yield return Short; break;
                    case 2: yield return ShortReal; break;
                    case 3: yield return _until; break;
                    default: yield return WaitForFixedUpdate.Instance; break;
                }
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _objects = new GameEngine(1);
        for (int i = 0; i < 500; i++) new GameObject(_objects, "o" + i).AddComponent<Mover>();
        _systems = new GameEngine(3, systems: IdleEverywhere);
        for (int i = 0; i < 4; i++) _systems.AddSystem(new IdleSystem());
        for (int i = 0; i < 500; i++) new GameObject(_systems, "s" + i).AddComponent<Mover>();
        _queued = new GameEngine(4);
        MainThreadQueue.Of(_queued);
        for (int i = 0; i < 500; i++) new GameObject(_queued, "q" + i).AddComponent<Mover>();
        _routines = new GameEngine(2);
        for (int i = 0; i < 1000; i++) new GameObject(_routines, "r" + i).AddComponent<Waiter>().kind = i;
        _tweens = new GameEngine(4);
        for (int i = 0; i < 500; i++)
        {
            // Long enough never to end while measured: what is left is the steady cost of running tweens.
            var t = new GameObject(_tweens, "t" + i).transform;
            t.ScaleTo(new System.Numerics.Vector2(2f), 1e7f);
            t.MoveTo(new System.Numerics.Vector2(i, 10f), 1e7f, Ease.OutBack);
        }
        _drawing = DrawingScene();
        // Warm up: everything started, lists at their steady size.
        for (int i = 0; i < 120; i++)
        {
            _objects.RunFrame(1f / 60, 1.0 / 60);
            _systems.RunFrame(1f / 60, 1.0 / 60);
            _routines.RunFrame(1f / 60, 1.0 / 60);
            _drawing.RunFrame(1f / 60, 1.0 / 60);
            _queued.RunFrame(1f / 60, 1.0 / 60);
            _tweens.RunFrame(1f / 60, 1.0 / 60);
        }
    }

    /// <summary>Sprites and bursts in mixed sorting orders, collected into the draw list every frame (no back end: the
    /// engine's own cost of sorting and collecting).</summary>
    static GameEngine DrawingScene()
    {
        var e = new GameEngine(4);
        e.screen.SetSize(540, 1140);
        new GameObject(e, "camera").AddComponent<Camera>();
        var sprite = new Sprite(Texture.White, pixelsPerUnit: 1);
        for (int i = 0; i < 200; i++)
        {
            var r = new GameObject(e, "sprite" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i * 7 % 13;
        }
        for (int i = 0; i < 20; i++)
        {
            var burst = new GameObject(e, "burst" + i).AddComponent<ParticleBurst>();
            burst.sortingOrder = 20 - i;
            burst.lifetime = 1e6f; // alive for the whole run: the same number of particles every frame
            burst.gravity = 0f;
            burst.Emit(16);
        }
        return e;
    }

    [Benchmark(Description = "frame, 500 objects with a per-frame behaviour")]
    public void FrameWith500Behaviours() => _objects.RunFrame(1f / 60, 1.0 / 60);

    [Benchmark(Description = "frame, 500 objects with a per-frame behaviour and 4 systems")]
    public void FrameWith500BehavioursAndSystems() => _systems.RunFrame(1f / 60, 1.0 / 60);

    [Benchmark(Description = "frame, 500 objects with a per-frame behaviour and an empty main-thread queue")]
    public void FrameWith500BehavioursAndEmptyQueue() => _queued.RunFrame(1f / 60, 1.0 / 60);

    [Benchmark(Description = "frame, 1000 routines waiting in mixed ways")]
    public void FrameWith1000Routines() => _routines.RunFrame(1f / 60, 1.0 / 60);

    [Benchmark(Description = "frame, 200 sprites among 20 particle bursts drawn")]
    public void FrameDrawingSpritesAndParticles() => _drawing.RunFrame(1f / 60, 1.0 / 60);

    [Benchmark(Description = "frame, 500 objects with a running scale and move tween")]
    public void FrameWith1000Tweens() => _tweens.RunFrame(1f / 60, 1.0 / 60);
}

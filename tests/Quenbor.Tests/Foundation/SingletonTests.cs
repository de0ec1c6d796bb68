/*
 * Checks that single instances belong to an engine, not to the process. Instance looks at the
 * running engine, which is set by entering a scope, by building a HeadlessHost, or for the length
 * of a frame. The tests enter, nest and leave such scopes and compare what Instance returns in
 * each. Further tests cover the release of engines whose scope was left, the game's own services,
 * and objects that survive a scene load.
 */
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Playerdata;
using Quenbor.Services;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Foundation;

public class SingletonTests
{
    sealed class Factory : SingletonMono<Factory> { }
    sealed class Plain : Singleton<Plain> { }

    /// <summary>
    /// The engine is made but not entered; callers enter it themselves when they need Instance.
    /// </summary>
    static GameEngine NewEngine() => new(seed: 1);

    /// <summary>
    /// A placed component is preferred to a new one. After Destroy a frame is run so that the
    /// removal is complete before Instance is asked again. The replacement sits on an object named
    /// after its type and is not persistent, so it does not outlive its scene.
    /// </summary>
    [Fact]
    public void A_single_behaviour_is_found_in_the_scene_or_made_once_and_made_again_after_removal()
    {
        var e = NewEngine();
        using var running = e.Enter();
        var placed = new GameObject(e, "Placed").AddComponent<Factory>();
        Assert.Same(placed, Factory.Instance);

        e.Destroy(placed.gameObject);
        e.RunFrame(1f / 60, 1.0 / 60);
        var made = Factory.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal(nameof(Factory), made.gameObject.name);
        Assert.Same(made, Factory.Instance);
        Assert.False(made.gameObject.persistent);
    }

    [Fact]
    public void The_single_behaviour_of_another_engine_is_not_reused()
    {
        var first = NewEngine();
        Factory a, b;
        using (first.Enter()) a = Factory.Instance;
        var second = NewEngine();
        using (second.Enter()) b = Factory.Instance;
        Assert.Same(first, a.engine);
        Assert.Same(second, b.engine);
    }

    [Fact]
    public void A_single_plain_object_is_made_once_per_engine()
    {
        var first = NewEngine();
        using var inFirst = first.Enter();
        var a = Plain.Instance;
        Assert.Same(a, Plain.Instance);
        // The nested scope makes another engine the running one, so Instance must build a second
        // object there.
        using (NewEngine().Enter()) Assert.NotSame(a, Plain.Instance);
        // Leaving the second engine's scope leaves the first one running.
        Assert.Same(a, Plain.Instance);
    }

    /// <summary>
    /// RunFrame switches to its own engine for the frame and then restores the one entered last.
    /// Ending the first scope early leaves the second running, and once that ends too the result is
    /// null, not a return to the first engine. A repeated Dispose does nothing.
    /// </summary>
    [Fact]
    public void Making_an_engine_does_not_make_it_the_running_one_and_scopes_may_end_in_any_order()
    {
        var first = NewEngine();
        Assert.Null(GameEngine.Running);
        Assert.Throws<InvalidOperationException>(() => Plain.Instance);
        var second = NewEngine();
        var inFirst = first.Enter();
        var inSecond = second.Enter();
        // A frame runs with its own engine, whichever was entered.
        GameEngine? duringFrame = null;
        new GameObject(first, "Probe").AddComponent<Probe>().onUpdate = () => duringFrame = GameEngine.Running;
        first.RunFrame(1f / 60, 1.0 / 60);
        Assert.Same(first, duringFrame);
        Assert.Same(second, GameEngine.Running);
        inFirst.Dispose();
        Assert.Same(second, GameEngine.Running);
        inSecond.Dispose();
        inSecond.Dispose();
        Assert.Null(GameEngine.Running);
    }

    [Fact]
    public void An_engine_whose_scope_was_left_is_not_kept_by_the_thread_that_entered_it()
    {
        // On a thread of its own, so that no scope of another test lies in its chain.
        (bool first, bool between, bool last) alive = default;
        bool stillRunning = false;
        var thread = new Thread(() =>
        {
            // Three engines are left in different positions: the first beneath a scope that is
            // still open, the next two on top of it. None may remain reachable through the chain
            // of scopes.
            var first = Entered(out var inFirst);
            var still = new GameEngine(seed: 2);
            using var inStill = still.Enter();
            Leave(ref inFirst); // left under a scope still open
            var between = Entered(out var inBetween);
            Leave(ref inBetween);
            var last = Entered(out var inLast);
            Leave(ref inLast);
            using (NewEngine().Enter())
            {
                // The second collection reclaims what was kept only until the finalizers had run.
                // This happens inside yet another scope, and once it closes, the engine still open
                // must be the running one again.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                alive = (first.IsAlive, between.IsAlive, last.IsAlive);
            }
            stillRunning = GameEngine.Running == still;
        });
        thread.Start();
        thread.Join();
        Assert.Equal((false, false, false), alive);
        Assert.True(stillRunning);
    }

    // A left scope still held by the test would keep its engine itself.
    static void Leave(ref IDisposable? scope)
    {
        scope!.Dispose();
        scope = null;
    }

    /// <summary>
    /// Inlining could leave the engine in a local of the calling method and keep it alive through
    /// the collection. Only the weak reference and the scope leave this method.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference Entered(out IDisposable? scope)
    {
        var engine = NewEngine();
        scope = engine.Enter();
        return new WeakReference(engine);
    }

    /// <summary>A headless run holding the game's three services on one persistent object, built but never stepped.</summary>
    sealed class ServicesRun : IDisposable
    {
        readonly TempDir _dir = new();

        public ServicesRun()
        {
            // The empty scene is registered so that a test can load it later. The services sit on
            // a persistent object, so such a load alone does not remove them.
            host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1 }, (e, _) => e.scenes.Register("Empty", _ => { }));
            var go = new GameObject(host.engine, "Services");
            host.engine.DontDestroyOnLoad(go);
            top = go.AddComponent<TopData>();
            tables = go.AddComponent<TableManager>();
            ads = go.AddComponent<XJ_Ads>();
        }

        public readonly HeadlessHost host;
        public readonly TopData top;
        public readonly TableManager tables;
        public readonly XJ_Ads ads;

        /// <summary>Makes this run's engine the running one until the scope ends.</summary>
        public IDisposable Enter() => host.engine.Enter();

        public void Dispose()
        {
            host.Dispose();
            _dir.Dispose();
        }
    }

    /// <summary>
    /// Reads the three instances through the running engine, so the same call gives different
    /// objects in different scopes.
    /// </summary>
    static (object top, object tables, object ads) Current() => (TopData.Instance, TableManager.Instance, XJ_Ads.Instance);

    /// <summary>
    /// Building a run makes its engine the current one, disposing it hands back to the earlier run,
    /// and Enter can bring the older one forward in between.
    /// </summary>
    [Fact]
    public void The_game_services_of_one_engine_are_never_seen_from_another_and_go_with_their_objects()
    {
        using var a = new ServicesRun();
        Assert.Equal((a.top, a.tables, a.ads), Current());

        using (var b = new ServicesRun())
        {
            Assert.Equal((b.top, b.tables, b.ads), Current());
            using (a.Enter()) Assert.Equal((a.top, a.tables, a.ads), Current());
            Assert.Equal((b.top, b.tables, b.ads), Current());
        }

        // The second engine shut down and took its services with it; the first keeps its own.
        Assert.Equal((a.top, a.tables, a.ads), Current());
        // The first call removes a single component, the second the object that carries the
        // services, so TableManager goes as well without being named. Unlike Factory, these
        // services are not created on demand: once gone, Instance throws.
        a.host.engine.Destroy(a.top);
        a.host.engine.Destroy(a.ads.gameObject);
        a.host.engine.LoadSceneNow("Empty");
        Assert.Throws<InvalidOperationException>(() => TopData.Instance);
        Assert.Throws<InvalidOperationException>(() => XJ_Ads.Instance);
        Assert.Throws<InvalidOperationException>(() => TableManager.Instance);
    }

    sealed class Probe : Behaviour
    {
        public Action? onUpdate;
        protected override void Update() => onUpdate?.Invoke();
    }

    /// <summary>
    /// The second object is the control: it has no DontDestroy and must go when scene B loads,
    /// which shows that the load really clears ordinary objects. Its Probe has no callback and does
    /// nothing.
    /// </summary>
    [Fact]
    public void DontDestroy_keeps_its_object_through_a_scene_load()
    {
        var e = NewEngine();
        GameObject? kept = null, dropped = null;
        e.scenes.Register("A", eng =>
        {
            kept = new GameObject(eng, "Kept");
            kept.AddComponent<DontDestroy>();
            dropped = new GameObject(eng, "Dropped");
            dropped.AddComponent<Probe>();
        });
        e.scenes.Register("B", _ => { });
        e.LoadSceneNow("A");
        e.RunFrame(1f / 60, 1.0 / 60);
        e.LoadSceneNow("B");
        Assert.False(kept!.isGone);
        Assert.True(dropped!.isGone);
    }
}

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

    static GameEngine NewEngine() => new(seed: 1);

    [Fact]
    public void A_single_behaviour_is_found_in_the_scene_or_made_once_and_made_again_after_removal()
    {
        var e = NewEngine();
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
        var a = Factory.Instance;
        var second = NewEngine();
        var b = Factory.Instance;
        Assert.Same(first, a.engine);
        Assert.Same(second, b.engine);
    }

    [Fact]
    public void A_single_plain_object_is_made_once_per_engine()
    {
        var first = NewEngine();
        var a = Plain.Instance;
        Assert.Same(a, Plain.Instance);
        NewEngine();
        Assert.NotSame(a, Plain.Instance);
        first.Shutdown(); // makes the first engine current again
        Assert.Same(a, Plain.Instance);
    }

    /// <summary>A headless run holding the game's three services on one persistent object, built but never stepped.</summary>
    sealed class ServicesRun : IDisposable
    {
        readonly TempDir _dir = new();

        public ServicesRun()
        {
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

        /// <summary>Makes this run's engine the running one, as its next frame would.</summary>
        public void Enter() => host.engine.LoadSceneNow("Empty");

        public void Dispose()
        {
            host.Dispose();
            _dir.Dispose();
        }
    }

    static (object top, object tables, object ads) Current() => (TopData.Instance, TableManager.Instance, XJ_Ads.Instance);

    [Fact]
    public void The_game_services_of_one_engine_are_never_seen_from_another_and_go_with_their_objects()
    {
        using var a = new ServicesRun();
        Assert.Equal((a.top, a.tables, a.ads), Current());

        using (var b = new ServicesRun())
        {
            Assert.Equal((b.top, b.tables, b.ads), Current());
            a.Enter();
            Assert.Equal((a.top, a.tables, a.ads), Current());
            b.Enter();
            Assert.Equal((b.top, b.tables, b.ads), Current());
        }

        // The second engine shut down and took its services with it; the first keeps its own.
        Assert.Throws<InvalidOperationException>(() => TopData.Instance);
        a.Enter();
        Assert.Equal((a.top, a.tables, a.ads), Current());
        a.host.engine.Destroy(a.top);
        a.host.engine.Destroy(a.ads.gameObject);
        a.Enter();
        Assert.Throws<InvalidOperationException>(() => TopData.Instance);
        Assert.Throws<InvalidOperationException>(() => XJ_Ads.Instance);
        Assert.Throws<InvalidOperationException>(() => TableManager.Instance);
    }

    sealed class Probe : Behaviour { }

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

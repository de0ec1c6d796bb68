using Quenbor.Foundation;
using Quenbor.Platform.Engine;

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
    public void A_single_plain_object_is_made_once()
    {
        Assert.Same(Plain.Instance, Plain.Instance);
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

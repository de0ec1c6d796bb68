/*
 * Checks that an Observable tells its watchers of real changes only, copes with a watcher that
 * unbinds itself in the middle of a notification, and drops bindings whose owning behaviour is
 * destroyed.
 */
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class ObservableTests
{
    sealed class Owner : Behaviour;

    [Fact]
    public void Watchers_hear_each_change_once_and_an_equal_value_is_no_change()
    {
        var gold = new Observable<int>(10);
        var heard = new List<string>();
        // Bound without now: false, so it hears the present value at once, which gives the leading
        // a10.
        gold.Bind(v => heard.Add($"a{v}"));
        using var b = gold.Bind(v => heard.Add($"b{v}"), now: false);
        gold.value = 10;
        gold.value = 25;
        b.Dispose();
        b.Dispose();
        gold.value = 30;
        Assert.Equal(["a10", "a25", "b25", "a30"], heard);
    }

    [Fact]
    public void A_watcher_may_unbind_itself_while_it_hears_a_change()
    {
        var value = new Observable<int>();
        var heard = new List<int>();
        IDisposable? first = null;
        // With now: false the watcher first runs after the variable is assigned, so it can dispose
        // of its own binding. The second watcher must still hear that same change.
        first = value.Bind(v => { heard.Add(v); first?.Dispose(); }, now: false);
        value.Bind(v => heard.Add(-v), now: false);
        value.value = 1;
        value.value = 2;
        Assert.Equal([1, -1, -2], heard);
    }

    [Fact]
    public void A_binding_owned_by_a_behaviour_ends_with_its_object()
    {
        var engine = new GameEngine();
        var owner = new GameObject(engine, "Bar").AddComponent<Owner>();
        var stock = new Observable<int>();
        var heard = new List<int>();
        stock.Bind(owner, heard.Add, now: false);
        stock.value = 1;
        engine.Destroy(owner.gameObject);
        engine.RunFrame(0.02f, 0.02);
        stock.value = 2;
        stock.value = 3;
        Assert.Equal([1], heard);
        Assert.Equal(0, stock.watcherCount);
    }
}

/*
 * Checks how a Pool lends and takes back copies. Copies are made by a factory under an owner
 * object and wait there switched off; taking one runs the take hook, then the caller's set-up, and
 * only then wakes it. A copy counts as taken once it is awake and as free once it is switched off,
 * whoever does the switching, so the tests use both the pool's own methods and plain SetActive
 * calls.
 */
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class PoolTests
{
    /// <summary>A pooled thing that remembers what it saw as it woke, and can switch itself off when its work is done.</summary>
    sealed class Spark : Behaviour
    {
        /// <summary>
        /// The -1 stands for not woken yet. OnEnable copies the count, so a 1 after the first Take
        /// proves that the take hook had already raised it.
        /// </summary>
        public int uses, usesSeenAwake = -1;
        public string state = "";
        protected override void OnEnable() => usesSeenAwake = uses;
        public void Finish() => gameObject.SetActive(false);
    }

    sealed class Fixture
    {
        public readonly GameEngine engine = new();
        public readonly Transform owner, elsewhere;
        public readonly Pool<Spark> pool;
        public readonly List<string> hooks = new();

        public Fixture()
        {
            owner = new GameObject(engine, "Pool").transform;
            elsewhere = new GameObject(engine, "Elsewhere").transform;
            // The hooks leave traces to check: uses counts how often a copy was taken, and an
            // empty state shows that it was cleaned on return.
            pool = new Pool<Spark>(owner, parent => new GameObject(engine, "Spark", parent).AddComponent<Spark>(),
                onTake: s => { s.uses++; hooks.Add("take " + s.uses); },
                onReturn: s => { s.state = ""; hooks.Add("return " + s.uses); });
        }
    }

    [Fact]
    public void Copies_are_handed_out_prepared_and_come_back_cleaned_the_longest_waiting_first()
    {
        var f = new Fixture();
        f.pool.Fill(2);
        Assert.Equal((2, 2, 0), (f.pool.Count, f.pool.freeCount, f.pool.takenCount));
        Assert.All(f.pool, s => Assert.False(s.gameObject.activeSelf));

        var a = f.pool.Take(f.elsewhere, s => s.state = "lit");
        Assert.True(a.gameObject.activeInHierarchy);
        Assert.Same(f.elsewhere, a.transform.parent);
        Assert.Equal((1, "lit"), (a.usesSeenAwake, a.state)); // the take hook and the set-up came before it woke
        var b = f.pool.Take();
        var c = f.pool.Take(); // none waits: the pool grows
        Assert.Equal((3, 0, 3), (f.pool.Count, f.pool.freeCount, f.pool.takenCount));

        Assert.True(f.pool.Return(b));
        a.Finish(); // switched off by itself: back all the same
        Assert.False(f.pool.Return(b)); // already back
        // Of three copies, a and b are back and c is still out; the refused second return of b
        // changed no count and ran no hook.
        Assert.Equal((2, 1), (f.pool.freeCount, f.pool.takenCount));
        Assert.Same(f.owner, a.transform.parent);
        Assert.Equal("", a.state);
        Assert.Equal(new[] { "take 1", "take 1", "take 1", "return 1", "return 1" }, f.hooks);

        // b went back before a, so it has waited longest and comes out first.
        Assert.Same(b, f.pool.Take());
        Assert.Same(a, f.pool.Take());
        Assert.Equal(2, a.uses);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a, b, c }.Select(f.pool.IndexOf));
    }

    [Fact]
    public void A_copy_switched_on_by_other_means_counts_as_taken_and_one_put_to_sleep_with_its_parent_stays_free()
    {
        var f = new Fixture();
        var lamp = new GameObject(f.engine, "Lamp").transform;
        // Hands over a free copy without taking it. The pool is empty here, so it has to make one,
        // which still counts as free.
        var next = f.pool.Next();
        Assert.Equal(1, f.pool.freeCount); // not taken until it wakes
        next.transform.SetParent(lamp);
        next.gameObject.SetActive(true);
        // Waking the copy by hand ran the take hook, as Take would have done.
        Assert.Equal((0, 1), (f.pool.freeCount, next.uses));
        Assert.NotSame(next, f.pool.Take());

        // Switches the copy off through its parent. That returns it to the pool's owner, so
        // switching the lamp on again finds no copy beneath it to wake.
        lamp.gameObject.SetActive(false);
        Assert.True(f.pool.IsTaken(f.pool[1]));
        Assert.False(f.pool.IsTaken(next));
        Assert.Same(f.owner, next.transform.parent);
        lamp.gameObject.SetActive(true);
        Assert.False(next.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_destroyed_copy_leaves_the_pool_and_foreign_objects_are_refused()
    {
        var f = new Fixture();
        f.pool.Fill(2);
        var taken = f.pool.Take();
        // Take used the first copy, so index 1 is the one still waiting; both the taken and the
        // free case are destroyed below.
        var free = f.pool[1];
        f.engine.Destroy(taken.gameObject);
        f.engine.Destroy(free.gameObject);
        f.engine.RunFrame(1f / 60, 1f / 60); // removals take effect at the end of the frame
        var fresh = f.pool.Take();
        Assert.NotSame(free, fresh);
        Assert.Equal(new[] { fresh }, f.pool);
        Assert.Equal(-1, f.pool.IndexOf(taken));

        var stranger = new GameObject(f.engine, "Stranger").AddComponent<Spark>();
        Assert.False(f.pool.Return(stranger));
        // The same refusal through the untyped interface, which takes the object instead of its
        // behaviour.
        Assert.False(((IPool)f.pool).Return(stranger.gameObject));
        Assert.True(stranger.gameObject.activeSelf);
    }
}

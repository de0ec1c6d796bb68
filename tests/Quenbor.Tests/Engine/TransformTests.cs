/*
 * Tests that a Transform stays right when its parent changes, both in world position and in the
 * hierarchy. The first test reads a child's position before and after altering the parent, so a
 * stale stored value would fail. The second moves a running object under an inactive parent and
 * follows its Counter to see that it was disabled once and gets no more updates.
 */
using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class TransformTests
{
    [Theory]
    [InlineData("scale", 2f, 0f)]
    [InlineData("turn", 0f, 1f)]
    [InlineData("move", 4f, 3f)]
    public void A_child_follows_a_change_of_its_parent_made_after_its_place_was_read(string change, float x, float y)
    {
        var e = new GameEngine();
        var parent = new GameObject(e, "parent");
        var child = new GameObject(e, "child", parent.transform);
        child.transform.localPosition = new Vector2(1, 0);
        Assert.Equal(new Vector2(1, 0), child.transform.position); // the world place is computed and kept here

        // The child sits at local (1, 0). Doubling the parent gives (2, 0), a turn of 90 degrees
        // gives (0, 1), and a move to (3, 3) gives (4, 3).
        switch (change)
        {
            case "scale": parent.transform.localScale = new Vector2(2, 2); break;
            case "turn": parent.transform.localRotation = 90f; break;
            case "move": parent.transform.localPosition = new Vector2(3, 3); break;
        }
        var p = child.transform.position;
        // Compared to five decimals, since a rotation in floats need not land on exact zeros and
        // ones.
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    sealed class Counter : Behaviour
    {
        public int updates, disables;
        protected override void Update() => updates++;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_switches_it_off_and_takes_it_from_the_old_parent()
    {
        var e = new GameEngine();
        var from = new GameObject(e, "from");
        var to = new GameObject(e, "to");
        to.SetActive(false);
        var child = new GameObject(e, "child", from.transform);
        var counter = child.AddComponent<Counter>();
        // This frame proves the counter was running before the move, so the unchanged count at the
        // end means it stopped.
        e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal(1, counter.updates);

        child.transform.SetParent(to.transform);
        Assert.Equal(1, counter.disables);
        Assert.False(child.activeInHierarchy);
        Assert.Empty(from.transform.children);
        Assert.Same(child.transform, Assert.Single(to.transform.children));
        e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal(1, counter.updates);
    }
}

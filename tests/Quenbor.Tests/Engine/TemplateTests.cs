/*
 * Tests when the objects made by a Template wake up. Each test wraps a builder in a Template and
 * calls Instantiate on it with a fresh GameEngine or a parent transform, then reads what Popup and
 * Part noted in their own callbacks. Those notes are the evidence: Popup lists its calls in order
 * and copies what it could see at the moment of Awake, so a wake-up that comes too early shows as
 * a wrong count or an empty title.
 */
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class TemplateTests
{
    const float Frame = 1f / 60f;

    /// <summary>A popup root that looks at what its builder made the moment it wakes.</summary>
    sealed class Popup : Behaviour
    {
        public string title = "";
        /// <summary>
        /// Starting at -1 keeps "Awake has not run" apart from "Awake ran and saw no children".
        /// </summary>
        public int childrenSeenInAwake = -1, buttonsSeenInAwake = -1;
        public string titleSeenInAwake = "";
        public readonly List<string> calls = new();

        protected override void Awake()
        {
            calls.Add("Awake");
            childrenSeenInAwake = transform.childCount;
            buttonsSeenInAwake = gameObject.GetComponentsInChildren<Part>().Count;
            titleSeenInAwake = title;
        }

        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void OnDisable() => calls.Add("OnDisable");
    }

    sealed class Part : Behaviour
    {
        public bool awake;
        protected override void Awake() => awake = true;
    }

    /// <summary>
    /// The order matters: the popup component is added before its two children and its title. If
    /// AddComponent woke it at once, Awake would record 0 children and an empty title instead of 2
    /// and "Quit?".
    /// </summary>
    static Template<Popup> PopupTemplate(bool storedActive = true) => new("Popup", (engine, parent) =>
    {
        var root = new GameObject(engine, "Popup", parent);
        var popup = root.AddComponent<Popup>();
        new GameObject(engine, "Ok", root.transform).AddComponent<Part>();
        new GameObject(engine, "Cancel", root.transform).AddComponent<Part>();
        popup.title = "Quit?";
        if (!storedActive) root.SetActive(false);
        return popup;
    });

    [Fact]
    public void A_copy_wakes_only_once_complete_so_Awake_sees_every_child_and_field()
    {
        var e = new GameEngine();
        var canvas = new GameObject(e, "Canvas");
        var popup = PopupTemplate().Instantiate(canvas.transform);
        Assert.Equal(2, popup.childrenSeenInAwake);
        Assert.Equal(2, popup.buttonsSeenInAwake);
        Assert.Equal("Quit?", popup.titleSeenInAwake);
        Assert.Equal(["Awake", "OnEnable"], popup.calls);
        Assert.All(popup.gameObject.GetComponentsInChildren<Part>(), p => Assert.True(p.awake));
        Assert.Same(canvas.transform, popup.transform.parent);
    }

    [Fact]
    public void A_nested_copy_wakes_with_its_outer_copy_and_not_before()
    {
        var e = new GameEngine();
        var inner = PopupTemplate();
        Popup? cell = null;
        int cellCallsWhileOuterBuilt = -1;
        var shop = new Template<Popup>("Shop", (engine, parent) =>
        {
            var root = new GameObject(engine, "Shop", parent);
            var p = root.AddComponent<Popup>();
            cell = inner.Instantiate(root.transform);
            // Read while the outer builder is still running, after the inner Instantiate has
            // returned, so a cell that woke on its own would already show calls here.
            cellCallsWhileOuterBuilt = cell.calls.Count;
            new GameObject(engine, "Close", root.transform).AddComponent<Part>();
            return p;
        });
        var copy = shop.Instantiate(e);
        Assert.Equal(0, cellCallsWhileOuterBuilt);
        Assert.Equal(3, copy.buttonsSeenInAwake); // the cell's two and Close
        Assert.Equal(["Awake", "OnEnable"], cell!.calls);
    }

    [Theory]
    [InlineData(true, false)] // stored active, asked for inactive (a pool)
    [InlineData(false, true)] // stored inactive, asked for as it is
    [InlineData(false, false)]
    public void A_copy_stored_or_created_inactive_stays_asleep_until_activated(bool storedActive, bool askActive)
    {
        var e = new GameEngine();
        var canvas = new GameObject(e, "Canvas");
        var popup = PopupTemplate(storedActive).Instantiate(canvas.transform, active: askActive);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Empty(popup.calls);
        // Running a frame catches a wake-up that was merely put off until the next update.
        e.RunFrame(Frame, Frame);
        Assert.Empty(popup.calls);

        popup.gameObject.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], popup.calls);
        Assert.Equal(2, popup.childrenSeenInAwake);
        Assert.Equal("Quit?", popup.titleSeenInAwake);
    }

    [Fact]
    public void A_builder_that_throws_leaves_nothing_awake_and_the_error_reaches_the_caller()
    {
        var e = new GameEngine();
        // Assigned inside the builder before it throws, because Instantiate returns nothing the
        // test could inspect afterwards.
        Part? made = null;
        var broken = new Template<Popup>("Broken", (engine, parent) =>
        {
            var root = new GameObject(engine, "Broken", parent);
            made = root.AddComponent<Part>();
            throw new InvalidOperationException("no art");
        });
        Assert.Throws<InvalidOperationException>(() => broken.Instantiate(e));
        e.RunFrame(Frame, Frame);
        Assert.False(made!.awake);
        // The half-built root must not linger in the engine after the failure.
        Assert.True(made.gameObject.isGone);
    }
}

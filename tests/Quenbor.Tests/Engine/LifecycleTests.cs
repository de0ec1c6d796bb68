/*
 * Checks the order and timing of behaviour callbacks, object removal, scene loads, pausing and the
 * handling of failures. Most tests attach behaviours that log their calls, drive the engine with
 * RunFrame and compare the log. Two moments matter throughout: switching an object on or off calls
 * its behaviours at once, while Start, the updates, removals and requested scene loads wait for
 * RunFrame. Several tests change the hierarchy from inside a callback, to prove that a pass
 * already under way still leaves each object in the right state.
 */
using System.Collections;
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Shorter than the 0.02 s physics step, so a frame of this length may run no FixedUpdate.
    /// Tests that need one step in each frame pass 0.02 instead.
    /// </summary>
    const float Frame = 1f / 60f;

    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        protected override void Update() => calls.Add("Update");
        protected override void LateUpdate() => calls.Add("LateUpdate");
        protected override void FixedUpdate() => calls.Add("FixedUpdate");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Created_before_enabled_before_started_and_started_once()
    {
        var e = new GameEngine();
        var r = new GameObject(e, "a").AddComponent<Recorder>();
        // Both calls come from inside AddComponent, because the object is active; Start waits for
        // the first frame.
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        e.RunFrame(0.02f, 0.02f);
        e.RunFrame(0.02f, 0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"], r.calls);
    }

    [Fact]
    public void An_inactive_object_gets_no_calls_until_activated()
    {
        var e = new GameEngine();
        var parent = new GameObject(e, "parent");
        parent.SetActive(false);
        // The child is itself switched on and only its parent is off, so this checks that activity
        // is judged through the whole chain of parents.
        var child = new GameObject(e, "child", parent.transform);
        var r = child.AddComponent<Recorder>();
        e.RunFrame(Frame, Frame);
        Assert.Empty(r.calls);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        e.RunFrame(Frame, Frame);
        Assert.Contains("Update", r.calls);

        r.calls.Clear();
        parent.SetActive(false);
        e.RunFrame(Frame, Frame);
        // Switching off gives OnDisable alone: no OnDestroy, since the object still exists, and no
        // update from the frame that follows.
        Assert.Equal(["OnDisable"], r.calls);

        // A behaviour switched off on its own stays off when its object is switched off and on again.
        parent.SetActive(true);
        r.enabled = false;
        parent.SetActive(false);
        parent.SetActive(true);
        // Cleared after the toggling, so the log below holds only the frame's calls; a behaviour
        // wrongly revived by its object would show Update there.
        r.calls.Clear();
        e.RunFrame(Frame, Frame);
        Assert.False(r.enabled);
        Assert.Empty(r.calls);
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_and_calls_stop_at_once()
    {
        var e = new GameEngine();
        var victim = new GameObject(e, "victim").AddComponent<Recorder>();
        // Added after the victim, and behaviours update in the order they were enabled, so the
        // victim has had its Update when it is removed. Its log then jumps from Update to
        // OnDisable and OnDestroy.
        var killer = new GameObject(e, "killer").AddComponent(new Callback(b => b.Destroy(victim.gameObject)));
        e.RunFrame(Frame, Frame);
        Assert.True(victim.gameObject.isGone);
        Assert.Equal("OnDestroy", victim.calls[^1]);
        Assert.Equal("OnDisable", victim.calls[^2]);
        Assert.DoesNotContain("LateUpdate", victim.calls); // removed objects get no further calls in the frame
        Assert.Null(e.Objects.Find("victim"));
        _ = killer;
    }

    sealed class Callback(Action<Behaviour> onUpdate) : Behaviour
    {
        protected override void Update() => onUpdate(this);
    }

    [Fact]
    public void Behaviours_enabled_during_an_update_pass_start_in_the_next_frame()
    {
        var e = new GameEngine();
        Recorder? spawned = null;
        new GameObject(e, "spawner").AddComponent(new Callback(b =>
        {
            // The assignment happens once: later updates find the field set, so the second frame
            // adds no new object to confuse the log.
            spawned ??= new GameObject(b.engine, "spawned").AddComponent<Recorder>();
        }));
        e.RunFrame(Frame, Frame);
        Assert.Equal(["Awake", "OnEnable"], spawned!.calls);
        e.RunFrame(Frame, Frame);
        // Two frames of 1/60 s add up to 0.033 s, which is past one 0.02 s step, so a FixedUpdate
        // comes in as well. It is filtered out because only the start is in question.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], spawned.calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void A_scene_load_keeps_surviving_objects_and_removes_the_rest()
    {
        var e = new GameEngine();
        var built = new List<string>();
        e.scenes.Register("A", en => { new GameObject(en, "fromA"); built.Add("A"); });
        e.scenes.Register("B", en => { new GameObject(en, "fromB"); built.Add("B"); });
        e.LoadSceneNow("A");
        var keeper = new GameObject(e, "keeper");
        var child = new GameObject(e, "keeperChild", keeper.transform);
        e.DontDestroyOnLoad(child); // marks its root
        // LoadScene only notes the request, unlike LoadSceneNow above, which builds the scene
        // before it returns.
        e.scenes.LoadScene("B");
        Assert.NotNull(e.Objects.Find("fromA")); // nothing happens before the end of the frame
        e.RunFrame(Frame, Frame);
        Assert.Null(e.Objects.Find("fromA"));
        Assert.NotNull(e.Objects.Find("fromB"));
        // Only the child was marked, yet the parent survives, since the mark goes to the root.
        Assert.False(keeper.isGone);
        Assert.Equal(["A", "B"], built);
        Assert.Equal("B", e.scenes.activeScene);
    }

    [Fact]
    public void A_throwing_behaviour_is_reported_and_the_others_go_on()
    {
        var e = new GameEngine();
        // Added first, so its exception comes before the good behaviour's Update and would cut it
        // off if the engine let it escape the pass.
        new GameObject(e, "bad").AddComponent(new Callback(_ => throw new InvalidOperationException("boom")));
        var good = new GameObject(e, "good").AddComponent<Recorder>();
        e.RunFrame(Frame, Frame);
        Assert.Contains("Update", good.calls);
        Assert.Single(e.exceptions);
    }

    [Fact]
    public void Pause_and_resume_reach_running_behaviours()
    {
        var e = new GameEngine();
        var seen = new List<bool>();
        new GameObject(e, "p").AddComponent(new PauseProbe(seen));
        e.SetPaused(true);
        // Already paused, so this repeat must not reach the probe; the three SetPaused calls give
        // two entries.
        e.SetPaused(true);
        e.SetPaused(false);
        var cover = new object();
        e.Freeze(cover); // covered inside the window: the game stands still but the application was not paused
        Assert.True(e.isStandingStill);
        e.Thaw(cover);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void While_frozen_the_game_clock_stops_and_nothing_runs_but_real_time_goes_on()
    {
        var e = new GameEngine();
        var r = new GameObject(e, "r").AddComponent<Recorder>();
        e.RunFrame(Frame, Frame);
        var cover = new object();
        e.Freeze(cover);
        r.calls.Clear();
        for (int i = 0; i < 30; i++) e.RunFrame(Frame, Frame);
        Assert.Empty(r.calls);
        Assert.Equal(Frame, e.time.time, 5);
        // One running frame and thirty frozen ones make 31 frames of real time, about 0.517 s,
        // while the game clock keeps the 1/60 s it had before the freeze.
        Assert.Equal(31 * Frame, e.time.realtimeSinceStartup, 5);
        e.Thaw(cover);
        e.RunFrame(Frame, Frame);
        Assert.Contains("Update", r.calls);
    }

    sealed class PauseProbe(List<bool> seen) : Behaviour
    {
        protected override void OnApplicationPause(bool paused) => seen.Add(paused);
    }

    /// <summary>Logs its calls as "id.Call" into a shared list and runs a hook at any of them.</summary>
    sealed class Hooked(List<string> log, string id) : Behaviour
    {
        /// <summary>
        /// Each hook runs after its own line is logged, so the calls it sets off come later in the
        /// log. They can be set after construction, which lets a hook refer to a behaviour made
        /// later.
        /// </summary>
        public Action<Hooked>? onAwake, onEnable, onDisable;
        protected override void Awake() { log.Add(id + ".Awake"); onAwake?.Invoke(this); }
        protected override void OnEnable() { log.Add(id + ".OnEnable"); onEnable?.Invoke(this); }
        protected override void Start() => log.Add(id + ".Start");
        protected override void Update() => log.Add(id + ".Update");
        protected override void OnDisable() { log.Add(id + ".OnDisable"); onDisable?.Invoke(this); }
        protected override void OnDestroy() => log.Add(id + ".OnDestroy");
    }

    [Fact]
    public void Enabling_changes_made_in_Awake_keep_created_before_enabled()
    {
        var e = new GameEngine();
        var log = new List<string>();
        var go = new GameObject(e, "a");
        // Switched off while the behaviours are added, so both are created in the one pass that
        // SetActive(true) starts.
        go.SetActive(false);
        var first = go.AddComponent(new Hooked(log, "first"));
        var second = go.AddComponent(new Hooked(log, "second"));
        second.enabled = false;
        // Runs before the second behaviour has had its Awake. Enabling it here must therefore not
        // call its OnEnable yet, and the first, now disabled, must get no OnEnable at all.
        first.onAwake = b => { b.enabled = false; second.enabled = true; };
        go.SetActive(true);
        e.RunFrame(Frame, Frame);
        // The first never ran, so it is not disabled; the second is enabled only once it exists.
        Assert.Equal(["first.Awake", "second.Awake", "second.OnEnable", "second.Start", "second.Update"], log);

        log.Clear();
        // No second Awake follows, as the object was created in the earlier pass. Being enabled
        // last, it also updates last.
        first.enabled = true;
        e.RunFrame(Frame, Frame);
        Assert.Equal(["first.OnEnable", "first.Start", "second.Update", "first.Update"], log); // updates in the order enabled
    }

    [Fact]
    public void A_child_moving_itself_out_while_its_parent_changes_state_leaves_its_siblings_right()
    {
        var e = new GameEngine();
        var log = new List<string>();
        var parent = new GameObject(e, "parent");
        var pool = new GameObject(e, "pool");
        // Returns itself to the pool when switched off, as pooled effects do.
        new GameObject(e, "leaver", parent.transform).AddComponent(new Hooked(log, "leaver") { onDisable = b => b.transform.SetParent(pool.transform) });
        // Stands right after the leaver among the children. When the leaver moves out during the
        // pass, this one slides into its place, and a plain walk by index would skip it.
        var stayer = new GameObject(e, "stayer", parent.transform).AddComponent(new Hooked(log, "stayer"));
        parent.SetActive(false);
        Assert.False(stayer.isActiveAndEnabled);
        Assert.Contains("stayer.OnDisable", log);

        // The other way: a child leaves in its OnEnable; the one after it must still be created.
        var hidden = new GameObject(e, "hidden");
        // Off while its children are added, so both are created only by the SetActive(true) below.
        hidden.SetActive(false);
        new GameObject(e, "mover", hidden.transform).AddComponent(new Hooked(log, "mover") { onEnable = b => b.transform.SetParent(pool.transform) });
        var next = new GameObject(e, "next", hidden.transform).AddComponent(new Hooked(log, "next"));
        hidden.SetActive(true);
        Assert.True(next.isActiveAndEnabled);

        // A sibling moved to an active place before the pass reaches it keeps running.
        var panel = new GameObject(e, "panel");
        var moved = new GameObject(e, "moved", panel.transform).AddComponent(new Hooked(log, "moved"));
        // Created after "moved" but put in front of it, so the pass reaches this one first and its
        // OnDisable can take the other away in time.
        new GameObject(e, "mover2", panel.transform).transform.SetAsFirstSibling();
        panel.transform.GetChild(0).gameObject.AddComponent(new Hooked(log, "mover2") { onDisable = _ => moved.transform.SetParent(pool.transform) });
        panel.SetActive(false);
        // The pool is active, so the moved object never stopped being active and the rest of the
        // pass must leave it alone.
        Assert.True(moved.isActiveAndEnabled);
    }

    [Fact]
    public void An_object_switched_on_again_during_its_own_switching_off_ends_fully_on()
    {
        var e = new GameEngine();
        var log = new List<string>();
        var popup = new GameObject(e, "popup");
        // A popup that refuses to close while it is busy.
        popup.AddComponent(new Hooked(log, "guard") { onDisable = b => b.gameObject.SetActive(true) });
        var body = popup.AddComponent(new Hooked(log, "body"));
        var child = new GameObject(e, "child", popup.transform).AddComponent(new Hooked(log, "child"));
        // The guard's OnDisable switches the popup on again inside this very call, before the pass
        // has got to the body and the child. The outer pass must not go on to switch those two
        // off.
        popup.SetActive(false);
        Assert.True(popup.activeInHierarchy);
        Assert.True(body.isActiveAndEnabled);
        Assert.True(child.isActiveAndEnabled);
    }

    [Fact]
    public void A_removed_object_gets_no_lifecycle_calls_even_when_switched_on()
    {
        var e = new GameEngine();
        var log = new List<string>();
        var hud = new GameObject(e, "hud");
        hud.SetActive(false);
        hud.AddComponent(new Hooked(log, "hud"));
        // Removal waits for the end of the frame, so the object can still be switched on and given
        // components below. Neither may lead to an Awake.
        e.Destroy(hud);
        hud.SetActive(true);
        hud.AddComponent(new Hooked(log, "late"));
        e.RunFrame(Frame, Frame);
        Assert.Empty(log);
        Assert.True(hud.isGone);

        // The same during a scene switch: a closing popup shows the old scene's menu again.
        e.scenes.Register("A", en =>
        {
            // Declared ahead of the popup because the hook captures the variable; it is filled in
            // before the popup can be disabled.
            GameObject? menu = null;
            new GameObject(en, "popup").AddComponent(new Hooked(log, "popup") { onDisable = _ => menu!.SetActive(true) });
            menu = new GameObject(en, "menu");
            menu.SetActive(false);
            menu.AddComponent(new Hooked(log, "menu"));
        });
        e.scenes.Register("B", _ => { });
        e.LoadSceneNow("A");
        log.Clear();
        e.LoadSceneNow("B");
        // The menu is switched on by the popup's OnDisable, but it is going too, so it is not
        // created. Having had no Awake, it gets no OnDestroy either.
        Assert.Equal(["popup.OnDisable", "popup.OnDestroy"], log);
    }

    /// <summary>
    /// LateUpdate is the last behaviour pass of the frame, so a removal asked for here has only the
    /// end of that frame left. The behaviour alone is removed, not its object.
    /// </summary>
    sealed class LateKiller(Behaviour victim) : Behaviour
    {
        protected override void LateUpdate() => Destroy(victim);
    }

    [Fact]
    public void A_removed_behaviour_goes_at_the_end_of_that_frame_even_when_removed_late_or_while_paused()
    {
        var e = new GameEngine();
        var go = new GameObject(e, "x");
        var late = go.AddComponent<Recorder>();
        go.AddComponent(new LateKiller(late));
        e.RunFrame(Frame, Frame);
        Assert.Equal(["OnDisable", "OnDestroy"], late.calls[^2..]);
        Assert.Null(go.GetComponent<Recorder>());
        int seen = late.calls.Count;
        e.RunFrame(Frame, Frame);
        // The same count after another frame shows that the removed behaviour is called no more,
        // not even a second OnDestroy.
        Assert.Equal(seen, late.calls.Count);

        var whilePaused = go.AddComponent<Recorder>();
        e.SetPaused(true);
        e.Destroy(whilePaused);
        // A paused frame runs no updates but must still carry out removals.
        e.RunFrame(Frame, Frame);
        Assert.Equal("OnDestroy", whilePaused.calls[^1]);
    }

    [Fact]
    public void An_object_moved_under_a_removed_parent_goes_with_it_and_its_tween_stops()
    {
        var e = new GameEngine();
        var ball = new GameObject(e, "ball");
        var label = new GameObject(e, "label");
        bool finished = false;
        // Half a second is 30 frames; the 60 run after the removal would bring the tween to its
        // end and set the flag if it were still alive.
        label.transform.ScaleTo(new System.Numerics.Vector2(2, 2), 0.5f).Then(() => finished = true);
        e.Destroy(ball);
        // The ball is marked for removal but not yet taken apart, so the label joins it too late
        // to have been marked along with it. The end of the frame must look at the children as
        // they are then.
        label.transform.SetParent(ball.transform); // attached in the same frame the ball was merged away
        e.RunFrame(Frame, Frame);
        Assert.True(label.isGone);
        Assert.True(label.isDestroyed);
        for (int i = 0; i < 60; i++) e.RunFrame(Frame, Frame);
        Assert.False(finished);
    }

    /// <summary>
    /// Listed at the step and at the end of the frame, so one system can both fail early and show
    /// that the frame reached its end.
    /// </summary>
    sealed class FaultySystem(bool inStep, List<string> log) : IEngineSystem
    {
        public void OnPhysicsStep(float dt) { if (inStep) throw new InvalidOperationException("step"); }
        public void OnEndOfFrame() => log.Add("end");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_physics_step_or_scene_build_is_reported_and_the_frame_still_ends(bool inStep)
    {
        var e = new GameEngine(systems: new SystemSchedule(
            (SystemPhase.PhysicsStep, [typeof(FaultySystem)]), (SystemPhase.EndOfFrame, [typeof(FaultySystem)])));
        var log = new List<string>();
        e.AddSystem(new FaultySystem(inStep, log));
        e.scenes.Register("Broken", _ => throw new InvalidOperationException("build"));
        // Requested only when the step works, so each run has one fault and Assert.Single holds
        // for both.
        if (!inStep) e.scenes.LoadScene("Broken");
        var r = new GameObject(e, "r").AddComponent<Recorder>();
        e.RunFrame(0.02f, 0.02f);
        Assert.Single(e.exceptions);
        Assert.Equal(["end"], log); // the end of the frame, where preferences are written, still came
        Assert.Equal(FramePhase.Idle, e.phase);
        Assert.Contains("LateUpdate", r.calls);
        // A scene whose build failed is no longer pending, so the next frame does not try it
        // again.
        Assert.Null(e.scenes.pendingScene);
    }

    sealed class LateSystem(List<string> log) : IEngineSystem
    {
        public void OnInput() => log.Add("late input");
        public void OnDraw() => log.Add("late draw");
    }

    /// <summary>
    /// The check for an existing LateSystem keeps the second frame from adding another.
    /// </summary>
    sealed class SpawningSystem(GameEngine e, List<string> log) : IEngineSystem
    {
        // A press handled here may create the first body of a scene, and so the physics system.
        public void OnInput() { if (e.GetSystem<LateSystem>() is null) e.AddSystem(new LateSystem(log)); }
    }

    [Fact]
    public void A_system_added_during_a_system_call_joins_from_the_next_pass()
    {
        var e = new GameEngine(systems: new SystemSchedule(
            (SystemPhase.Input, [typeof(SpawningSystem), typeof(LateSystem)]), (SystemPhase.Draw, [typeof(LateSystem)])));
        var log = new List<string>();
        e.AddSystem(new SpawningSystem(e, log));
        e.RunFrame(Frame, Frame);
        e.RunFrame(Frame, Frame);
        Assert.Empty(e.exceptions);
        // Added during the first frame's input pass, the late system misses that pass but is there
        // for the same frame's drawing. The second frame then calls it at both phases.
        Assert.Equal(["late draw", "late input", "late draw"], log);
    }

    [Fact]
    public void Shutdown_removes_surviving_objects_too()
    {
        var e = new GameEngine();
        var keeper = new GameObject(e, "keeper");
        var r = keeper.AddComponent<Recorder>();
        // The mark protects an object from scene loads only; Shutdown must still end it with
        // OnDestroy and leave no object behind.
        e.DontDestroyOnLoad(keeper);
        e.RunFrame(Frame, Frame);
        e.Shutdown();
        Assert.Equal("OnDestroy", r.calls[^1]);
        Assert.Equal(0, e.Objects.Count);
    }
}

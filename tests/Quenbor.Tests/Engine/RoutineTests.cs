/*
 * Checks coroutines, delayed calls and scale tweens against the engine's clocks and frame phases.
 * Each test builds an engine with a host behaviour, starts work on it, and steps time by hand with
 * RunFrame, whose two arguments are the game's share of time and the real time. Logs or counters
 * then show in which frame the work went on. The rest covers endings: a bad yield, a cancelled
 * call, and an owner switched off or destroyed, after which nothing may run.
 */
using System.Collections;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Tests.Engine;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    static (GameEngine e, Host h) Make()
    {
        var e = new GameEngine(seed: 1);
        var h = new GameObject(e, "host").AddComponent<Host>();
        return (e, h);
    }

    [Fact]
    public void Real_time_and_game_time_waits_follow_their_own_clocks()
    {
        var (e, h) = Make();
        var log = new List<string>();
        IEnumerator Game() { yield return new WaitForSeconds(1f); log.Add("game"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); log.Add("real"); }
        IEnumerator LongReal() { yield return new WaitForSecondsRealtime(2f); log.Add("real2"); }
        h.StartCoroutine(Game());
        h.StartCoroutine(Real());
        h.StartCoroutine(LongReal());
        // Not a moment early: half a real second does not end a wait of two.
        e.RunFrame(0.5f, 0.5);
        Assert.Empty(log);
        // A stalled frame: 2 real seconds pass but the game clock accepts at most a third of a second.
        e.RunFrame(2f, 2.0);
        Assert.Equal(["real", "real2"], log);
        // The two frames so far gave the game clock at most two thirds of a second, so the
        // one-second wait ends within this further second.
        for (int i = 0; i < 60; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal(["real", "real2", "game"], log);
    }

    [Fact]
    public void A_frame_wait_resumes_next_frame_and_end_of_frame_comes_after_drawing()
    {
        var (e, h) = Make();
        var log = new List<string>();
        RenderSystem.Of(e).AddLayer(new Probe(() => log.Add($"draw{e.time.frameCount}")));
        IEnumerator Body()
        {
            log.Add($"start{e.time.frameCount}");
            yield return null;
            log.Add($"frame{e.time.frameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof{e.time.frameCount}");
        }
        h.StartCoroutine(Body());
        e.RunFrame(0.01f, 0.01);
        // The routine is over by now, so this frame adds only its drawing to the log.
        e.RunFrame(0.01f, 0.01);
        // Started outside a frame: "next frame" is frame 1; the end of frame comes after its drawing.
        Assert.Equal(["start0", "frame1", "draw1", "eof1", "draw2"], log);
    }

    [Fact]
    public void A_value_no_wait_stands_for_is_reported_once_with_the_owner_and_ends_the_routine()
    {
        var e = new GameEngine(seed: 1);
        var h = new GameObject(e, "bad-yield-owner").AddComponent<Host>();
        var log = new List<string>();
        var errors = new List<string>();
        // The event is static, so lines from other engines can arrive here too, even on other
        // threads. The owner's unusual name picks out this test's line, and the lock guards the
        // list.
        void Collect(string level, string line) { if (level == "error" && line.Contains("bad-yield-owner")) lock (errors) errors.Add(line); }
        IEnumerator Body()
        {
            log.Add("before");
            yield return 0.5f; // meant as seconds, but a bare number is no wait
            log.Add("after");
        }
        DevConsole.LineWritten += Collect;
        try
        {
            var r = h.StartCoroutine(Body());
            // Several frames, so an error reported again in each would break the single-entry
            // checks below.
            for (int i = 0; i < 5; i++) e.RunFrame(0.2f, 0.2);
            Assert.True(r.isDone);
        }
        finally { DevConsole.LineWritten -= Collect; }
        Assert.Equal(["before"], log);
        var error = Assert.Single(e.exceptions);
        Assert.Contains("0.5", error.Message);
        // The message names the type as well as the value; Single is the .NET name of float.
        Assert.Contains("Single", error.Message);
        Assert.Contains("Host on bad-yield-owner", Assert.Single(errors));
    }

    sealed class Probe(Action onDraw) : IDrawLayer
    {
        public int layer => 0;
        public void Draw(DrawList list) => onDraw();
    }

    [Fact]
    public void Fixed_step_waits_condition_waits_and_nested_routines()
    {
        var (e, h) = Make();
        var log = new List<string>();
        bool go = false;
        IEnumerator Inner() { yield return WaitForFixedUpdate.Instance; log.Add("step"); }
        IEnumerator Outer()
        {
            // Yielding another enumerator runs it to its end before this one goes on.
            yield return Inner();
            yield return new WaitUntil(() => go);
            log.Add("cond");
        }
        h.StartCoroutine(Outer());
        e.RunFrame(0.005f, 0.005); // no physics step owed yet
        Assert.Empty(log);
        // Together with the 0.005 s before, 0.025 s has passed, enough for one 0.02 s step.
        e.RunFrame(0.02f, 0.02);
        Assert.Equal(["step"], log);
        e.RunFrame(0.02f, 0.02);
        go = true;
        e.RunFrame(0.02f, 0.02);
        Assert.Equal(["step", "cond"], log);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_for_good()
    {
        var (e, h) = Make();
        int ticks = 0;
        // Counts before it waits, so the first count comes from StartCoroutine itself.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        h.StartCoroutine(Tick());
        e.RunFrame(0.01f, 0.01);
        h.gameObject.SetActive(false);
        // Switched on again before any frame runs, so the routine must end at the moment of
        // switching off, not when a later frame finds its owner inactive.
        h.gameObject.SetActive(true);
        int before = ticks;
        e.RunFrame(0.01f, 0.01);
        e.RunFrame(0.01f, 0.01);
        Assert.Equal(before, ticks);
        Assert.Equal(0, e.routineCount);
    }

    [Fact]
    public void Delayed_calls_run_in_due_order_and_can_be_cancelled()
    {
        var (e, h) = Make();
        var log = new List<int>();
        h.Invoke(() => log.Add(2), 0.2f);
        h.Invoke(() => log.Add(1), 0.1f);
        var cancelled = h.Invoke(() => log.Add(3), 0.1f);
        cancelled.Cancel();
        for (int i = 0; i < 20; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal([1, 2], log);
    }

    [Fact]
    public void Delayed_calls_due_at_the_same_time_run_in_the_order_they_were_made()
    {
        var (e, h) = Make();
        var log = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            // A for loop has one variable for all its turns, so without this copy each call would
            // log 40.
            int n = i;
            h.Invoke(() => log.Add(n), 0.1f);
        }
        for (int i = 0; i < 10; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal(Enumerable.Range(0, 40), log);
    }

    sealed class Killer(GameObject victim) : Behaviour
    {
        protected override void Update() => Destroy(victim);
    }

    [Fact]
    public void A_removed_objects_routines_and_delayed_calls_stop_in_the_frame_of_its_removal()
    {
        var (e, h) = Make();
        int ticks = 0;
        bool invoked = false;
        IEnumerator Tick() { while (true) { yield return null; ticks++; } }
        h.StartCoroutine(Tick());
        // A delay of zero still waits for the frame, which gives the killer's Update the chance to
        // come first.
        h.Invoke(() => invoked = true, 0f);
        new GameObject(e, "killer").AddComponent(new Killer(h.gameObject));
        e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal(0, ticks);
        Assert.False(invoked);
    }

    [Fact]
    public void Scale_tween_eases_out_calls_back_and_stops_quietly_when_its_object_goes()
    {
        var (e, h) = Make();
        bool done = false;
        // Linear easing makes the halfway value easy to work out: after 30 of 60 frames the scale
        // has gone from 1 to 1.5.
        h.transform.ScaleTo(new System.Numerics.Vector2(2, 2), 1f, Ease.Linear).Then(() => done = true);
        for (int i = 0; i < 30; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.Equal(1.5f, h.transform.localScale.X, 2);
        // One frame more than the 30 still needed, so rounding in the summed frame times cannot
        // leave the tween just short of its end.
        for (int i = 0; i < 31; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.True(done);
        Assert.Equal(2f, h.transform.localScale.X, 4);

        var other = new GameObject(e, "other");
        bool called = false;
        other.transform.ScaleFrom(System.Numerics.Vector2.Zero, 1f).Then(() => called = true);
        e.RunFrame(1f / 60, 1.0 / 60);
        Assert.True(other.transform.localScale.X > 0.1f, "ease-out exponential moves fast at first");
        e.Destroy(other);
        // Ninety frames are 1.5 s, well past the tween's one second, so a callback that outlived
        // its object would have fired.
        for (int i = 0; i < 90; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.False(called);
    }

    [Fact]
    public void Random_is_deterministic_for_a_seed_and_upper_bound_exclusive()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            int x = a.Range(0, 3);
            Assert.Equal(x, b.Range(0, 3));
            seen.Add(x);
        }
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Equal(5, a.Range(5, 5));
    }
}

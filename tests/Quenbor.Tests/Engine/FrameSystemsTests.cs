/*
 * Checks how the engine orders its systems. A SystemSchedule lists, for each phase of the frame,
 * the system types called there, and the place in that list decides the order of calls, not the
 * order of joining. The recorders write to one shared list, so a single RunFrame leaves the whole
 * call sequence there to compare. Other tests hand over lists that contradict a system's methods
 * and expect an InvalidOperationException, or compare the engine's own list with the longer one
 * the desktop uses.
 */
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Hosting;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.Engine;

public class FrameSystemsTests
{
    /// <summary>
    /// Long enough for one physics step in a frame, so each recorder logs a single step line.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>A system that writes down every call it gets, with its name.</summary>
    abstract class Recorder(List<string> log) : IEngineSystem
    {
        /// <summary>
        /// The runtime type is asked, so each subclass logs under its own name although the calls
        /// are written once here.
        /// </summary>
        string name => GetType().Name;
        public void OnInput() => log.Add($"input {name}");
        public void OnPhysicsStep(float dt) => log.Add($"step {name}");
        public void OnDraw() => log.Add($"draw {name}");
        public void OnAfterDraw() => log.Add($"after draw {name}");
        public void OnRemoving(GameObject go) => log.Add($"removing {name}");
        public void OnEndOfFrame() => log.Add($"end {name}");
    }

    sealed class First(List<string> log) : Recorder(log);
    sealed class Second(List<string> log) : Recorder(log);

    /// <summary>
    /// Has a body for OnDraw alone, which makes any list that places it at another phase wrong.
    /// </summary>
    sealed class DrawOnly : IEngineSystem
    {
        public void OnDraw() { }
    }

    static readonly Type[] Both = [typeof(First), typeof(Second)];
    static readonly Type[] Reversed = [typeof(Second), typeof(First)];

    [Fact]
    public void Systems_run_at_each_phase_in_the_order_listed_for_it_whatever_order_they_joined_in()
    {
        var e = new GameEngine(systems: new SystemSchedule(
            (SystemPhase.Input, Both), (SystemPhase.PhysicsStep, Both), (SystemPhase.Draw, Reversed),
            (SystemPhase.AfterDraw, Both), (SystemPhase.Removing, Reversed), (SystemPhase.EndOfFrame, Both)));
        var log = new List<string>();
        // Joins in the opposite order to Both, so a schedule that followed joining would log
        // Second before First at Input.
        e.AddSystem(new Second(log));
        e.AddSystem(new First(log));
        // Gives the Removing phase an object to report; without it the two "removing" lines would
        // be missing.
        e.Destroy(new GameObject(e, "gone"));

        e.RunFrame(Step, Step);

        Assert.Equal([
            "input First", "input Second", "step First", "step Second", "draw Second", "draw First",
            "after draw First", "after draw Second", "removing Second", "removing First", "end First", "end Second",
        ], log);
        Assert.Equal(Reversed, e.SystemsAt(SystemPhase.Draw).Select(s => s.GetType()));
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with the action that must throw. The actions
    /// are lambdas, so nothing is built until Assert.Throws runs them. The first row fails in
    /// AddSystem, the others already in the SystemSchedule constructor.
    /// </summary>
    public static TheoryData<string, Action> Refusals => new()
    {
        { "not in the frame's system list", () => new GameEngine(systems: new SystemSchedule((SystemPhase.Draw, [typeof(DrawOnly)]))).AddSystem(new First([])) },
        { "has no OnInput", () => new SystemSchedule((SystemPhase.Draw, [typeof(DrawOnly)]), (SystemPhase.Input, [typeof(DrawOnly)])) },
        { "has OnPhysicsStep", () => new SystemSchedule((SystemPhase.Input, Both), (SystemPhase.Draw, Both)) },
        { "twice", () => new SystemSchedule((SystemPhase.Draw, [typeof(DrawOnly), typeof(DrawOnly)])) },
        { "is no engine system", () => new SystemSchedule((SystemPhase.Draw, [typeof(string)])) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_list_that_does_not_say_where_a_system_is_called_is_refused(string reason, Action make)
    {
        var error = Assert.Throws<InvalidOperationException>(make);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Engine_systems_reached_on_first_use_in_a_bare_engine_take_their_places_in_the_engine_list()
    {
        var e = new GameEngine();
        // Reached in the reverse of their order in the frame: the interface (which reaches drawing), then physics, then sound.
        UISystem.Of(e);
        PhysicsWorld2D.Of(e);
        AudioSystem.Of(e);

        Type[] At(SystemPhase phase) => e.SystemsAt(phase).Select(s => s.GetType()).ToArray();
        Assert.Equal([typeof(AudioSystem), typeof(UISystem)], At(SystemPhase.Input));
        Assert.Equal([typeof(PhysicsWorld2D)], At(SystemPhase.PhysicsStep));
        // RenderSystem was never asked for here; UISystem.Of brought it in, and it still lands
        // after physics, which joined later.
        Assert.Equal([typeof(PhysicsWorld2D), typeof(RenderSystem)], At(SystemPhase.Draw));
        Assert.Equal([typeof(PhysicsWorld2D)], At(SystemPhase.AfterDraw));
        Assert.Equal([typeof(AudioSystem)], At(SystemPhase.EndOfFrame));
        Assert.Same(FrameSystems.Engine, e.schedule);
    }

    [Fact]
    public void The_desktop_places_its_systems_among_the_engines_without_changing_the_engine_list()
    {
        var desktop = DesktopPlatform.Schedule;
        Assert.Equal([typeof(MainThreadQueue), typeof(AdScreen), typeof(SimulatedAdNetwork), typeof(SimulatedAdUnitNetwork), typeof(AudioSystem), typeof(UISystem)],
            desktop[SystemPhase.Input]);
        Assert.Equal([typeof(AudioSystem), typeof(SqlitePreferences)], desktop[SystemPhase.EndOfFrame]);
        // The desktop list adds SqlitePreferences at this phase; the shared engine list must still
        // hold sound alone.
        Assert.Equal([typeof(AudioSystem)], FrameSystems.Engine[SystemPhase.EndOfFrame]);
        Assert.False(FrameSystems.Engine.Lists(typeof(AdScreen)));

        // The second argument is the listed system to place the new one by. UISystem is listed at
        // Input but not at Draw, so there is no place to insert at and the call throws.
        var unlisted = Assert.Throws<InvalidOperationException>(() => FrameSystems.Engine.With(SystemPhase.Draw, typeof(UISystem), typeof(AdScreen)));
        Assert.Contains("UISystem is not listed at the Draw phase", unlisted.Message);
        // A system placed where it has no call is refused as in any list.
        Assert.Throws<InvalidOperationException>(() => FrameSystems.Engine.With(SystemPhase.Draw, null, typeof(SqlitePreferences)));
    }
}

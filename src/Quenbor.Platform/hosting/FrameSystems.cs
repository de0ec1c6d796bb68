using Quenbor.Platform.Audio;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Physics;
using Quenbor.Platform.Render;
using Quenbor.Platform.Services;
using Quenbor.Platform.Storage;
using Quenbor.Platform.UI;

namespace Quenbor.Platform.Hosting;

/// <summary>The platform's systems and where each runs in a frame: the one list both hosts run, and the one an engine
/// built bare (tests) places its systems by when they are reached on first use.</summary>
public static class FrameSystems
{
    public static readonly SystemSchedule Platform = new(
        // Answers from other threads first, so the whole frame sees them. The ad screen hears the pointer before the
        // interface: over a full-window ad the interface below must not take the press; the ad networks come after it,
        // so a close read there is heard by its network in the same frame. Sound holds or goes on with the game before
        // anything can play in this frame.
        (SystemPhase.Input, [typeof(MainThreadQueue), typeof(AdScreen), typeof(SimulatedAdNetwork), typeof(SimulatedAdUnitNetwork),
            typeof(AudioSystem), typeof(UISystem)]),
        // Objects the game moves on the steps without a body note their places once the step has moved them.
        (SystemPhase.PhysicsStep, [typeof(PhysicsWorld2D), typeof(PoseInterpolation)]),
        // Bodies, and those objects, take their drawn poses before the sprites are collected...
        (SystemPhase.Draw, [typeof(PhysicsWorld2D), typeof(PoseInterpolation), typeof(RenderSystem)]),
        // ...and give them back at once, so routines at the end of the frame and everything after read the steps' places.
        (SystemPhase.AfterDraw, [typeof(PhysicsWorld2D), typeof(PoseInterpolation)]),
        // Sounds advance on real time; preferences are written last, after everything the frame changed.
        (SystemPhase.EndOfFrame, [typeof(AudioSystem), typeof(SqlitePreferences)]));
}

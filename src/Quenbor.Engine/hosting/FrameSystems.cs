using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Engine.Hosting;

/// <summary>The engine's own systems and where each runs in a frame. A host's platform places its systems among them
/// (<see cref="SystemSchedule.With"/>); an engine built bare (tests) runs this list.</summary>
public static class FrameSystems
{
    public static readonly SystemSchedule Engine = new(
        // Answers from other threads first, so the whole frame sees them. Sound holds or goes on with the game before
        // anything can play in this frame; the interface hears the pointer last, after whatever may cover it.
        (SystemPhase.Input, [typeof(MainThreadQueue), typeof(AudioSystem), typeof(UISystem)]),
        // Objects the game moves on the steps without a body note their places once the step has moved them.
        (SystemPhase.PhysicsStep, [typeof(PhysicsWorld2D), typeof(PoseInterpolation)]),
        // Bodies, and those objects, take their drawn poses before the sprites are collected...
        (SystemPhase.Draw, [typeof(PhysicsWorld2D), typeof(PoseInterpolation), typeof(RenderSystem)]),
        // ...and give them back at once, so routines at the end of the frame and everything after read the steps' places.
        (SystemPhase.AfterDraw, [typeof(PhysicsWorld2D), typeof(PoseInterpolation)]),
        // Sounds advance on real time.
        (SystemPhase.EndOfFrame, [typeof(AudioSystem)]));
}

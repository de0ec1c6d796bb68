using Quenbor.Engine;
using Quenbor.Foundation;

namespace Quenbor.Popups;

/// <summary>The sounds popups play, through the play scene's sound channels.</summary>
static class PopupSound
{
    /// <summary>Plays a one-shot effect; outside the play scene (no round controller) popups are silent.</summary>
    public static void Play(ESFX sound)
    {
        if (GameEngine.Running is { } engine) Answerers.Find<IRoundSound>(engine)?.SFXPlay(sound, false);
    }
}

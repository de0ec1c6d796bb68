using Quenbor.Foundation;
using Quenbor.Playfield;

namespace Quenbor.Popups;

/// <summary>The sounds popups play, through the play scene's sound channels.</summary>
static class PopupSound
{
    /// <summary>Plays a one-shot effect; outside the play scene (no round controller) popups are silent.</summary>
    public static void Play(ESFX sound)
    {
        if (Manager_InGame.Exists) Manager_InGame.Instance.SFXPlay(sound, false);
    }
}

using Quenbor.Platform.Engine;
using Quenbor.Scenes;

namespace Quenbor.Foundation;

/// <summary>A clip that plays once and says when it reached its end.</summary>
public interface IClipPlayer
{
    /// <summary>Starts playback from the first frame.</summary>
    void Play();

    /// <summary>Raised once when the last frame has been shown for its time.</summary>
    event Action? loopPointReached;
}

/// <summary>The logo scene: plays the logo clip and opens "Scene_First" when it ends. No skip, no time limit.</summary>
public sealed class Logo : Behaviour
{
    /// <summary>The player of the logo clip; set in the scene.</summary>
    public IClipPlayer cVP = null!;

    protected override void Start()
    {
        cVP.loopPointReached += ClipEnd;
        cVP.Play();
    }

    void ClipEnd()
    {
        cVP.loopPointReached -= ClipEnd;
        engine.scenes.LoadScene(GameScenes.First);
    }
}

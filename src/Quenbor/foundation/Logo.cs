using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Scenes;

namespace Quenbor.Foundation;

/// <summary>The logo scene: plays the logo clip and opens "Scene_First" when it ends. No skip, no time limit.</summary>
public sealed class Logo : Behaviour
{
    /// <summary>The player of the logo clip; set in the scene.</summary>
    public ClipPlayer cVP = null!;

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

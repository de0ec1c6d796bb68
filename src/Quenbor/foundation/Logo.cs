using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Scenes;

namespace Quenbor.Foundation;

/// <summary>The logo scene: plays the logo clip and opens "Scene_First" when it ends, or at once on a click, a key or a button.</summary>
public sealed class Logo : Behaviour
{
    /// <summary>The player of the logo clip; set in the scene.</summary>
    public ClipPlayer cVP = null!;

    bool _bDone;

    protected override void Start()
    {
        cVP.loopPointReached += ClipEnd;
        cVP.Play();
    }

    // A desktop player expects to get past a logo with any press; untouched, the clip plays in full.
    protected override void Update()
    {
        if (engine.input.anyPressed) Skip();
    }

    /// <summary>Ends the logo now and opens "Scene_First".</summary>
    public void Skip()
    {
        if (cVP.isPlaying) cVP.Stop();
        else ClipEnd();
    }

    void ClipEnd()
    {
        if (_bDone) return;
        _bDone = true;
        cVP.loopPointReached -= ClipEnd;
        engine.scenes.LoadScene(GameScenes.First);
    }
}

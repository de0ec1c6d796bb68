using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Foundation;

/// <summary>The logo scene: plays the logo clip and, when it ends (or at once on a click, a key or a button), hands over
/// to the start-up gate, or opens "Scene_First" when there is none.</summary>
public sealed class Logo : Behaviour
{
    /// <summary>The player of the logo clip; set in the scene.</summary>
    public ClipPlayer cVP = null!;

    /// <summary>Hands over to the start-up gate that decides, at the end of the clip, between an update and
    /// "Scene_First"; none means straight on.</summary>
    public VoidDelegate? cGate;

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
        if (cGate is not null) cGate();
        else engine.scenes.LoadScene(SceneNames.First);
    }
}

using Quenbor.Foundation;

namespace Quenbor.Popups;

/// <summary>The play scene's sound channels, which popups play their effects through; the round controller answers.</summary>
public interface IRoundSound
{
    int SFXPlay(ESFX _eType, bool _bLoop);
}

/// <summary>What the play scene does at once when the options change; the round controller answers.</summary>
public interface IRoundOptions
{
    /// <summary>The sound and music volumes changed.</summary>
    void VolumeSet();

    /// <summary>Reduced motion or the ball marks changed.</summary>
    void DisplaySet();

    /// <summary>The interface language changed.</summary>
    void TitleLangCheck();
}

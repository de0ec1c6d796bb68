namespace Quenbor.Platform.UI;

/// <summary>What the game's font and language switches need of a text component.</summary>
/// <remarks>Implemented by the interface's text behaviour, so that a scene's texts can be found with
/// <c>GetComponentsInChildren&lt;ITextElement&gt;()</c> and re-fonted or re-translated in one pass.</remarks>
public interface ITextElement
{
    /// <summary>The text shown.</summary>
    string text { get; set; }

    /// <summary>True when lines wrap at the width of the text's rectangle (horizontal overflow "wrap").</summary>
    bool wrap { get; set; }

    /// <summary>Resource path of the font face the text is drawn with, for example "Font/Cafe24Supermagic-Bold-v1.0".</summary>
    string fontPath { get; set; }
}

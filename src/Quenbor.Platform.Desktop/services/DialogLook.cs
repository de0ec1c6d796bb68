using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The look a game gives the platform's own dialogs (sign-in, leaderboard), so that they match its popups:
/// the panel, the field and the two button sprites (drawn untinted), the ink, and the rim of the button labels.
/// Without one the dialogs draw plain rounded shapes.</summary>
public sealed record DialogLook(Sprite panel, Sprite field, Sprite mainButton, Sprite quietButton, Color ink, Color quietInk, Color labelRim)
{
    /// <summary>Gives a dialog button's label the look's rim.</summary>
    public void Rim(Button button)
    {
        if (button.GetComponentInChildren<Text>() is not { } label) return;
        label.outlineColor = labelRim;
        label.outlineWidth = MathF.Max(3.5f, label.fontSize / 12f);
    }
}

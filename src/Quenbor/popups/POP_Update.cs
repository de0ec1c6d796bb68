using Quenbor.Engine.UI;

namespace Quenbor.Popups;

/// <summary>The update popup, compulsory or optional: title, question, confirm and cancel. The update check fills its
/// texts and decides what the two buttons do; the back key is the cancel.</summary>
public sealed class POP_Update : IPOP
{
    public Text TXT_Title = null!, TXT_Info = null!, TXT_Check = null!, TXT_Cancle = null!;
    public Button BTN_Check = null!, BTN_Cancle = null!;

    /// <summary>What the back key does: the cancel button's action, while it can be pressed.</summary>
    public Action? cCancel;

    protected override Button? DefaultButton => BTN_Check;

    public override void PopUpExit()
    {
        if (bInputPossible && BTN_Cancle.IsInteractable()) cCancel?.Invoke();
    }
}

using Quenbor.Foundation;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>What a scripted player (the bot, a replay) sees of the popups the round opens, and how it answers them: the
/// one place that knows which popups those are.</summary>
public static class RoundPanels
{
    static IPOP? Top => PopupManager.cStack.Peek();

    /// <summary>The open result offers the continue.</summary>
    public static bool OffersContinue() => Top is POP_Result { OBJ_First.activeSelf: true };

    /// <summary>The free-skin offer is open on top.</summary>
    public static bool AskOpen() => Top is POP_Default { eType: EDEFAULT_TYPE.FREESKIN };

    /// <summary>Whether any popup waits for an answer.</summary>
    public static bool AnyOpen() => !PopupManager.PopUpCheck();

    /// <summary>Answers the popup on top as its button would: the result, the free-skin offer, and the plain questions
    /// and notices (yes, no, close); "done" closes any other popup.</summary>
    public static void Answer(EPlayerAction answer)
    {
        switch (answer, Top)
        {
            case (EPlayerAction.Continue, POP_Result result): result.Click_Continue(); break;
            case (EPlayerAction.NoThanks, POP_Result result): result.Click_NoThanks(); break;
            case (EPlayerAction.Done, POP_Result result): result.Exit(); break;
            case (EPlayerAction.Yes, POP_Default { eType: EDEFAULT_TYPE.FREESKIN } offer): offer.Click_FreeSkinAd(); break;
            case (EPlayerAction.No, POP_Default { eType: EDEFAULT_TYPE.FREESKIN } offer): offer.Exit(); break;
            case (EPlayerAction.Yes, POP_Default other): other.Click(EDelegate.CHECK); break;
            case (EPlayerAction.No, POP_Default other): other.Click(EDelegate.CANCLE); break;
            case (EPlayerAction.Done, POP_Default other): other.Exit(); break;
            case (EPlayerAction.Done, { } other): other.PopUpExit(); break;
        }
    }
}

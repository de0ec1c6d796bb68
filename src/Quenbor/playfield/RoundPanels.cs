namespace Quenbor.Playfield;

/// <summary>What a scripted player (the bot) sees of the panels the round opens, and how it answers them: the one place
/// that knows which panels those are.</summary>
public static class RoundPanels
{
    /// <summary>The result of a game is open.</summary>
    public static bool ResultOpen(Manager_InGame round) => round.cNotices.OBJ_Result.activeSelf;

    /// <summary>The open result offers the continue.</summary>
    public static bool OffersContinue(Manager_InGame round) => ResultOpen(round) && round.cNotices.OBJ_First.activeSelf;

    /// <summary>The free-skin question is open.</summary>
    public static bool AskOpen(Manager_InGame round) => round.cNotices.OBJ_Ask.activeSelf;

    /// <summary>Whether any panel waits for an answer.</summary>
    public static bool AnyOpen(Manager_InGame round) => round.cNotices.PopUpCheck();

    /// <summary>Answers the open panel as its button would.</summary>
    public static void Answer(Manager_InGame round, EPlayerAction answer)
    {
        var notices = round.cNotices;
        switch (answer)
        {
            case EPlayerAction.Continue: notices.Click_Continue(); break;
            case EPlayerAction.NoThanks: notices.Click_NoThanks(); break;
            case EPlayerAction.Done: notices.Click_Done(); break;
            case EPlayerAction.Yes: notices.Click_Yes(); break;
            case EPlayerAction.No: notices.Click_No(); break;
            default: throw new ArgumentOutOfRangeException(nameof(answer), answer, "not an answer to a panel");
        }
    }
}

namespace Quenbor.Playfield;

/// <summary>What a player does to a round: the finger on the dropper, the start button, the items, the answers to the
/// round's popups, and closing an advertisement.</summary>
public enum EPlayerAction
{
    Start,
    Press,
    Move,
    Release,
    Continue,
    NoThanks,
    Done,
    Yes,
    No,
    CloseAd,
    /// <summary>An item of the bar, by its place (x: 0 keep, 1 up, 2 delete-all, 3 shake).</summary>
    Item,
}

/// <summary>One action of a player: the frame of the run and the physics step it took effect on, and for the finger the
/// world x it went to.</summary>
public readonly record struct PlayerAction(int frame, int step, EPlayerAction kind, float x);

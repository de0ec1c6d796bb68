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
    /// <summary>Closing the advertisement on screen (x: 1 when it had earned its reward).</summary>
    CloseAd,
    /// <summary>An item of the bar, by its place (x: 0 keep, 1 up, 2 delete-all, 3 shake).</summary>
    Item,
    /// <summary>A tap on the box while the hammer is armed.</summary>
    Tap,
    /// <summary>A press while the punch is armed (x, y: the world point pressed).</summary>
    Punch,
}

/// <summary>One action of a player: the round's tick it took effect on (see <see cref="RoundInput.tick"/>), for the
/// finger the world x it went to, and for the punch the world point pressed.</summary>
public readonly record struct PlayerAction(int tick, EPlayerAction kind, float x, float y = 0);

namespace Quenbor.Playfield;

/// <summary>Where a ball is in its life, and what it is busy with: one value from which all of the ball's phase flags
/// are read, changed only through <see cref="Controller_Ball.ChangePhase"/>.</summary>
/// <remarks>
/// The low bits are the ball's place in its life: in the pool, on the dropper (then held), on its way to the release
/// point, falling, landed. The high bits say what keeps it busy over that place: a level change, the shrinking after
/// a continue, or its removal. A busy ball keeps its place and may still move on in it: a ball levelling while it
/// falls lands meanwhile, and a ball shrunk on its way to the release point still gets there and falls.
/// </remarks>
[Flags]
public enum EBALLPHASE
{
    POOLED = 0,
    STAGED = 1,
    HELD = 2,
    RELEASING = 3,
    FALLING = 4,
    LANDED = 5,
    LEVELLING = 0x10,
    SHRINKING = 0x20,
    REMOVING = 0x30,
}

/// <summary>The rules of <see cref="EBALLPHASE"/>: which changes a ball can go through.</summary>
public static class BallPhase
{
    const EBALLPHASE PlaceBits = (EBALLPHASE)0x0F, BusyBits = (EBALLPHASE)0xF0;

    /// <summary>The ball's place in its life, whatever keeps it busy.</summary>
    public static EBALLPHASE Place(this EBALLPHASE phase) => phase & PlaceBits;

    /// <summary>What keeps the ball busy (<see cref="EBALLPHASE.LEVELLING"/>, <see cref="EBALLPHASE.SHRINKING"/>,
    /// <see cref="EBALLPHASE.REMOVING"/>), or 0.</summary>
    public static EBALLPHASE Busy(this EBALLPHASE phase) => phase & BusyBits;

    /// <summary>Whether a ball can change from <paramref name="from"/> to <paramref name="to"/>.</summary>
    /// <remarks>
    /// Back to the pool from anywhere, and only into the dropper from there. Then forward only: held, released (a ball
    /// can be let go without being held), at the release point it falls, it lands. A ball not in the pool can be
    /// removed whenever (a second removal on its way out included, as the game over pops every ball); it levels or
    /// shrinks only once dropped and while no removal runs; a level change may follow another or take over from the
    /// shrinking (a special ball hitting a ball still busy) and ends back in the ball's place, as does the shrinking. A removal
    /// ends only in the pool.
    /// </remarks>
    public static bool CanChange(EBALLPHASE from, EBALLPHASE to)
    {
        if (!Defined(from) || !Defined(to)) return false;
        if (to == EBALLPHASE.POOLED) return true;
        var (fromPlace, toPlace, fromBusy, toBusy) = (from.Place(), to.Place(), from.Busy(), to.Busy());
        if (fromPlace == EBALLPHASE.POOLED) return to == EBALLPHASE.STAGED && fromBusy == 0;
        bool placeStep = toPlace == fromPlace || toPlace switch
        {
            EBALLPHASE.HELD => fromPlace == EBALLPHASE.STAGED,
            EBALLPHASE.RELEASING => fromPlace is EBALLPHASE.STAGED or EBALLPHASE.HELD,
            EBALLPHASE.FALLING => fromPlace == EBALLPHASE.RELEASING,
            EBALLPHASE.LANDED => fromPlace == EBALLPHASE.FALLING,
            _ => false,
        };
        if (!placeStep) return false;
        if (toBusy == fromBusy) return true;
        if (toPlace != fromPlace) return false; // one change at a time: a place, or what keeps the ball busy
        bool dropped = fromPlace >= EBALLPHASE.RELEASING;
        return (fromBusy, toBusy) switch
        {
            (_, EBALLPHASE.REMOVING) => true,
            (EBALLPHASE.REMOVING, _) => false,
            (0, EBALLPHASE.LEVELLING) or (0, EBALLPHASE.SHRINKING) => dropped,
            (EBALLPHASE.SHRINKING, EBALLPHASE.LEVELLING) => true,
            (_, 0) => true,
            _ => false,
        };
    }

    static bool Defined(EBALLPHASE phase) =>
        phase.Place() <= EBALLPHASE.LANDED && (phase & ~(PlaceBits | BusyBits)) == 0 && phase.Busy() <= EBALLPHASE.REMOVING
        && (phase.Place() != EBALLPHASE.POOLED || phase.Busy() == 0);
}

namespace Quenbor.Services;

/// <summary>Whether a round is being played, for the services that must not interrupt one (an ad at the start, an
/// update put in place); the round controller answers.</summary>
public interface IRoundStatus
{
    /// <summary>A game has begun (and may be over).</summary>
    bool isPlaying { get; }

    /// <summary>The game that began is over.</summary>
    bool isOver { get; }
}

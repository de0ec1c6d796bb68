namespace Quenbor.Engine.Hosting;

/// <summary>Lends the host's window for a while to a second run of the game, which takes it over and gives it back when
/// it quits: a replay watched in the player's own window, with the player's game standing still behind it.</summary>
/// <remarks>The borrowed run has an engine, settings and data folder of its own (the host's platform starts them), so
/// nothing it does reaches the lending run; both share the window, its drawing and its sound. A headless host lends
/// its frames the same way.</remarks>
public interface IWindowLoan
{
    /// <summary>Whether a borrowed run has the window now (or will from the next frame).</summary>
    bool lent { get; }

    /// <summary>From the next frame, runs the game <paramref name="configure"/> sets up on a new engine with
    /// <paramref name="options"/> until it quits; this run stands paused meanwhile, and <paramref name="returned"/> is
    /// called on it once it has the window again (also when the borrowed run failed to start). False when the window is
    /// already lent.</summary>
    bool Lend(HostOptions options, Action<GameEngine, IHostRun> configure, Action returned);
}

namespace Quenbor.Foundation;

/// <summary>A launch the game refuses: one plain sentence for the player, exit code 2. Whatever reads a file named on
/// the command line (a replay) may refuse it so.</summary>
public sealed class LaunchRefused(string message) : Exception(message);

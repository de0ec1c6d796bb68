namespace Quenbor.Playerdata;

// The player state service's kept surface: a step the game's design names that no step of the game calls. It stays
// so code written against the name keeps building and working; it is on no live path.
public sealed partial class TopData
{
    /// <summary>Load step after the version check.</summary>
    public void VersionCheck() => DataCheck();
}

using Quenbor.Foundation;

namespace Quenbor.Playfield;

// The round's kept surface: operations the game's design gives the round controller that no step of the game calls.
// They stay so code written against those names keeps building and working; nothing here is on a live path.
public sealed partial class Manager_InGame
{
    /// <summary>Starts the game as after an interstitial, counting it as such.</summary>
    public void AdStart()
    {
        RealStart();
        QZ_Util.LogEvent("Game_Interstitial_Ad");
    }

    /// <summary>Does nothing.</summary>
    public void KeepKeep() { }

    /// <summary>The same as <see cref="ComboCheck"/>.</summary>
    public void Combo(int _nScore) => ComboCheck(_nScore);
}

namespace Quenbor.Playfield;

// The ball's kept surface: an operation the game's design gives the ball that no step of the game calls. It stays so
// code written against the name keeps building and working; it is on no live path.
public sealed partial class Controller_Ball
{
    /// <summary>Sets the visible sprite from the round's sprites.</summary>
    public void FreeBallSet() => cSpritePlay.sprite = Round.dic_BallSprite[nSkin];
}

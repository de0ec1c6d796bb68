namespace Quenbor.Foundation;

/// <summary>The names of the game's three scenes: the start-up pieces of the foundation open them by name, the scene
/// builders above register them.</summary>
public static class SceneNames
{
    public const string Logo = "Scene_Logo";
    public const string First = "Scene_First";
    public const string Game = "Scene_Game";
}

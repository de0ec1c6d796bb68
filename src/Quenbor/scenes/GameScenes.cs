/*
 * Ties three scene names to their build methods: Register passes each builder as a delegate
 * without calling it, and the constants reuse SceneNames so the spellings cannot drift.
 */
using Quenbor.Foundation;
using Quenbor.Engine;

namespace Quenbor.Scenes;

/// <summary>The game's three scenes, registered by name on an engine.</summary>
public static class GameScenes
{
    public const string Logo = SceneNames.Logo;
    public const string First = SceneNames.First;
    public const string Game = SceneNames.Game;

    public static void Register(GameEngine engine)
    {
        engine.scenes.Register(Logo, StartupScenes.BuildLogo);
        engine.scenes.Register(First, StartupScenes.BuildFirst);
        engine.scenes.Register(Game, PlayScene.Build);
    }
}

using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Services;

namespace Quenbor.Playerdata;

/// <summary>The player state service: the live player record and the physics setting in force. Lives for the whole run on a persistent object.</summary>
public sealed class TopData : Behaviour
{
    /// <summary>The single player state service.</summary>
    public static TopData Instance { get; private set; } = null!;

    /// <summary>Test build: the tables are downloaded instead of read from the game's files. The build setting <c>Tables:Test</c>; never changed in play.</summary>
    public bool bTest;

    /// <summary>The physics setting in force: a copy of the selected physics row, edited by the tuning panel.</summary>
    public Table_PhysicsData cPhysics = new();

    // The player record, its loading and saving, and the rest of the player state join here.

    protected override void Awake()
    {
        Instance = this;
        bTest = engine.services.TryGet<GameSettings>()?.GetBool("Tables:Test", false) ?? false;
    }
}

using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Foundation;

/// <summary>Whether this run may read its tables from the published sheets instead of the game's files.</summary>
/// <remarks>
/// Only a test build may (built with <c>-p:QuenborTestBuild=true</c>), and then only when its setting <c>Tables:Test</c>
/// asks for it. A release build never switches, whatever the environment or the player's settings file say: its tables
/// are the ones it ships with.
/// </remarks>
public static class TestBuild
{
    /// <summary>True in an executable built as a test build.</summary>
    public const bool bCompiled =
#if QUENBOR_TEST_BUILD
        true;
#else
        false;
#endif

    /// <summary>Whether the tables of this run come from the sheets: decided once per run, so the table loader and
    /// the player state, which both ask, always agree and a refused switch is told once.</summary>
    public static bool TablesFromSheets(GameEngine engine)
    {
        if (engine.services.TryGet<TablesSource>() is { } decided) return decided.fromSheets;
        bool fromSheets = Decide(engine);
        engine.services.Register(new TablesSource(fromSheets));
        return fromSheets;
    }

    static bool Decide(GameEngine engine)
    {
        var settings = engine.services.TryGet<GameSettings>();
        if (settings is null || !settings.GetBool("Tables:Test", false)) return false;
        if (engine.services.TryGet<HostInfo>()?.options.testBuild == true) return true;
        DevConsole.Warn("Tables:Test is set, but this is not a test build: the tables come from the game's files.");
        return false;
    }

    sealed record TablesSource(bool fromSheets);
}

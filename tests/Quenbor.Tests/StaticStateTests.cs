using System.Reflection;
using System.Runtime.CompilerServices;
using Quenbor.Engine;

namespace Quenbor.Tests;

/// <summary>State lives in the engine of a run, never in a static a second run (a test beside it) would share.</summary>
public class StaticStateTests
{
    /// <summary>The few statics that may change, each for its reason.</summary>
    static readonly HashSet<string> Allowed =
    [
        // Which engine runs on this thread: the one ambient lookup that the game's static names (its class-wide
        // instances, its debug log) resolve through. Per thread, and set only for the length of an engine's own work
        // or of a scope entered on purpose.
        "Quenbor.Engine.GameEngine._working",
        "Quenbor.Engine.GameEngine._innermost",
        // Per-thread scratch of the text shaping and line breaking: native buffers reused from call to call, holding
        // nothing once a call returns.
        "Quenbor.Engine.UI.Text._fitMemo",
        "Quenbor.Engine.Render.LineBreaks._general",
        "Quenbor.Engine.Render.LineBreaks._strict",
        "Quenbor.Engine.Render.TextShaper._buffer",
        // The console is the process's own (one standard output); its listeners are the process's too.
        "Quenbor.Engine.DevConsole.LineWritten",
        // Identities unique in the process, only ever counted up.
        "Quenbor.Engine.Physics.Collider2D._nextId",
        // A crashing process writes one report, whichever of its threads failed first.
        "Quenbor.Diagnostics.CrashReport._reported",
    ];

    static IEnumerable<string> MutableStatics(Assembly assembly) =>
        from type in assembly.GetTypes()
        // Lambdas' caches and closures are the compiler's; auto-properties' backing fields are read below.
        where !type.IsDefined(typeof(CompilerGeneratedAttribute))
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsInitOnly && !field.IsLiteral
        select $"{type.FullName}.{(field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name)}";

    [Fact]
    public void The_game_and_the_engine_keep_no_static_that_changes()
    {
        var found = MutableStatics(typeof(Program).Assembly).Concat(MutableStatics(typeof(GameEngine).Assembly)).ToList();
        var unexpected = found.Where(f => !Allowed.Contains(f)).ToList();
        Assert.True(unexpected.Count == 0, "statics that change (keep the state in the engine of a run): " + string.Join(", ", unexpected));
        var stale = Allowed.Where(a => !found.Contains(a)).ToList();
        Assert.True(stale.Count == 0, "allowed statics that no longer exist: " + string.Join(", ", stale));
    }

    [Fact]
    public void A_static_that_changes_is_found_behind_an_auto_property_and_one_set_once_is_not()
    {
        var found = MutableStatics(typeof(StaticStateTests).Assembly).ToList();
        Assert.Contains("Quenbor.Tests.StaticStateFixture.count", found);
        Assert.Contains("Quenbor.Tests.StaticStateFixture.last", found);
        Assert.DoesNotContain("Quenbor.Tests.StaticStateFixture.setOnce", found);
        Assert.DoesNotContain("Quenbor.Tests.StaticStateFixture.Limit", found);
    }
}

static class StaticStateFixture
{
    public const int Limit = 3;
    public static int count;
    public static string last { get; private set; } = "";
    public static string setOnce { get; } = "";

    public static void Touch() => last = (++count).ToString();
}

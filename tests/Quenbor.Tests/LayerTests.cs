using System.Reflection;
using Quenbor.Tests.Support;

namespace Quenbor.Tests;

/// <summary>The game's folders stand in layers, each depending only on those below it (docs/architecture.md); news
/// that travels upwards goes by events and observable values, never by a call that names the layer above.</summary>
public class LayerTests
{
    /// <summary>The layers from the bottom up, by the namespaces (folders) each holds.</summary>
    static readonly string[][] Layers =
    [
        ["Quenbor.Foundation", "Quenbor.Diagnostics"],
        ["Quenbor.Playerdata"],
        ["Quenbor.Services"],
        ["Quenbor.Popups", "Quenbor.Tuning"],
        ["Quenbor.Playfield"],
        ["Quenbor.Scenes"],
        // The command line and the run it starts compose everything.
        ["Quenbor"],
    ];

    /// <summary>Upward references not yet turned round, each with the reason it still stands. The test fails on any
    /// other, and on one of these once it is gone, so the list only shrinks.</summary>
    static readonly HashSet<(string from, string to)> Pending =
    [
        // The popups answer the round through its recorded input (so a replay holds the answer): the input's entry
        // moves below the popups with the round's model.
        ("POP_Default", "RoundInput"),
        // The result popup follows the round it ends and offers its replay: it waits for the round's model, which
        // gives it the outcome and the recording without the controller.
        ("POP_Result", "Manager_InGame"), ("POP_Result", "RoundInput"), ("POP_Result", "GameRecorder"), ("POP_Result", "ReplayWatch"),
        // The update offer opens its own popup; it turns round once the popup registers as the offer's view.
        ("UpdateCheck", "POP_Update"), ("UpdateCheck", "IPOP"),
    ];

    static int LayerOf(Type type) => Array.FindIndex(Layers, l => l.Contains(type.Namespace));

    static List<TypeReference> Upward(Assembly game) => TypeReferences.Of(game)
        .Where(r => r.to.Assembly == game && LayerOf(r.from) >= 0 && LayerOf(r.to) > LayerOf(r.from))
        .DistinctBy(r => (r.from, r.to, r.where)).ToList();

    [Fact]
    public void Every_game_type_is_in_a_layer()
    {
        var game = typeof(Program).Assembly;
        var outside = game.GetTypes().Select(TypeReferences.Outermost).Distinct()
            .Where(t => t.Namespace is { } ns && ns.StartsWith("Quenbor", StringComparison.Ordinal) && LayerOf(t) < 0)
            .Select(t => t.FullName).ToList();
        Assert.True(outside.Count == 0, "types in no layer (add their folder to docs/architecture.md and to the layers here): " + string.Join(", ", outside));
    }

    [Fact]
    public void Game_types_refer_only_to_their_own_layer_and_the_layers_below()
    {
        var upward = Upward(typeof(Program).Assembly);
        var unexpected = upward.Where(r => !Pending.Contains((r.from.Name, r.to.Name))).Select(r => r.ToString()).ToList();
        Assert.True(unexpected.Count == 0, $"{unexpected.Count} references to a layer above:\n" + string.Join("\n", unexpected));
        var gone = Pending.Where(p => !upward.Any(r => (r.from.Name, r.to.Name) == p)).ToList();
        Assert.True(gone.Count == 0, "no longer upward, take them off the pending list: " + string.Join(", ", gone));
    }
}

/// <summary>The reader finds a reference wherever C# can put one, and gives code the compiler moves into nested types
/// (lambdas, iterators) to the type it was written in.</summary>
public class TypeReferenceTests
{
    [Fact]
    public void References_are_found_in_fields_signatures_bodies_lambdas_and_iterators()
    {
        var found = TypeReferences.Of(typeof(LayerFixture.Referrer).Assembly).Where(r => r.from == typeof(LayerFixture.Referrer)).ToList();
        (Type to, string where)[] expected =
        [
            (typeof(LayerFixture.InField), "field field"),
            (typeof(LayerFixture.InSignature), "signature of Takes"),
            (typeof(LayerFixture.Called), "body of Calls"),
            (typeof(LayerFixture.Made), "body of Makes"),
            (typeof(LayerFixture.AsGenericArgument), "signature of Lists"),
            (typeof(LayerFixture.InLambda), "body of <Later>"),
            (typeof(LayerFixture.InIterator), "body of MoveNext"),
        ];
        foreach (var (to, where) in expected)
            Assert.True(found.Any(r => r.to == to && r.where.StartsWith(where, StringComparison.Ordinal)),
                $"{to.Name} at \"{where}\" not found among: " + string.Join("; ", found.Select(r => $"{r.to.Name} ({r.where})")));
        Assert.DoesNotContain(found, r => r.to == typeof(LayerFixture.Unused));
    }
}

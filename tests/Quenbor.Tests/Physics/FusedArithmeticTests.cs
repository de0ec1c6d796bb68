using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Quenbor.Engine;
using Quenbor.Playfield;

namespace Quenbor.Tests.Physics;

/// <summary>The simulation must round the same on every processor, so it never calls the runtime's vector helpers that
/// fuse a multiply and an add where the processor can (their results differ between x64 with and without AVX2 and
/// arm64); it goes through <see cref="StrictMath"/>. This reads the compiled code of the game and the engine for calls to
/// them, so a new call fails here rather than in a replay on someone else's machine.</summary>
public class FusedArithmeticTests
{
    /// <summary>Names of the fusing helpers on the runtime's numeric types.</summary>
    static readonly HashSet<string> Fusing = ["Lerp", "Transform", "TransformNormal", "FusedMultiplyAdd", "MultiplyAddEstimate"];

    static bool IsFusing(MethodBase m) => Fusing.Contains(m.Name) && m.DeclaringType is { } t &&
        (t.Namespace is "System.Numerics" or "System.Runtime.Intrinsics" || t == typeof(Math) || t == typeof(MathF) || t == typeof(float) || t == typeof(double));

    /// <summary>Presentation only: what it computes is drawn and never feeds back into the game.</summary>
    static readonly HashSet<(Type, string)> Presentation = [(typeof(Manager_InGame), nameof(Manager_InGame.WorldToCanvas))];

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods a method body calls or takes a delegate of.</summary>
    static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            var op = OpCodesByValue[value];
            at += op.Size;
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try { callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (callee is not null) yield return callee;
            }
            at += operand;
        }
    }

    /// <summary>The method a compiler-made type (a lambda's closure, an iterator, a local function's state) was written in.</summary>
    static (Type, string) Origin(MethodBase method)
    {
        var type = method.DeclaringType!;
        string name = method.Name;
        while (type.IsNested && type.Name.StartsWith('<'))
        {
            // "<Name>d__12" for an iterator; a closure's lambdas name their method as "<Name>b__0".
            name = type.Name.Contains(">d__", StringComparison.Ordinal) ? type.Name[1..type.Name.IndexOf('>')] : name;
            type = type.DeclaringType!;
        }
        if (name.StartsWith('<') && name.IndexOf('>') > 1) name = name[1..name.IndexOf('>')];
        return (type, name);
    }

    [Fact]
    public void No_code_of_the_game_or_engine_calls_a_fusing_vector_helper()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var offenders = new List<string>();
        int scanned = 0;
        foreach (var assembly in new[] { typeof(GameEngine).Assembly, typeof(Manager_InGame).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    scanned++;
                    if (type == typeof(StrictMath) || Presentation.Contains(Origin(method))) continue;
                    foreach (var callee in Callees(method))
                        if (IsFusing(callee)) offenders.Add($"{type.FullName}.{method.Name} calls {callee.DeclaringType!.Name}.{callee.Name}");
                }
        // The reader must have read the code, not stepped over it.
        Assert.True(scanned > 1000, $"only {scanned} methods read");
        Assert.True(offenders.Count == 0, "use StrictMath instead:\n" + string.Join("\n", offenders.Distinct()));
    }

    [Fact]
    public void The_reader_finds_a_fusing_call_in_a_lambda_and_an_iterator()
    {
        static IEnumerable<Vector2> Steps(Vector2 a, Vector2 b) { yield return Vector2.Lerp(a, b, 0.5f); }
        Func<Vector2, Vector2> move = v => Vector2.Transform(v, Matrix3x2.Identity);
        var here = typeof(FusedArithmeticTests);
        var bodies = here.GetNestedTypes(BindingFlags.NonPublic).SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly));
        var found = bodies.SelectMany(m => Callees(m).Where(IsFusing).Select(c => c.Name)).ToHashSet();
        Assert.Equal(["Lerp", "Transform"], found.Order());
        Assert.Equal(Steps(Vector2.Zero, Vector2.One).Single(), move(new Vector2(0.5f)));
    }
}

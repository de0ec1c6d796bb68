namespace Quenbor.Tests.LayerFixture;

// Each type is named in one place of Referrer only, so a reader that misses that place misses the type.
public sealed class InField;
public sealed class InSignature;
public static class Called { public static int Count() => 1; }
public sealed class Made;
public sealed class AsGenericArgument;
public sealed class InLambda;
public static class InIterator { public static int Value() => 2; }
public sealed class Unused;

public sealed class Referrer
{
    public InField? field;

    public void Takes(InSignature? value) { }

    public int Calls() => Called.Count();

    public object Makes() => new Made();

    public List<AsGenericArgument>? Lists() => null;

    public Func<object> Later() => () => new InLambda();

    public IEnumerable<int> Steps()
    {
        yield return InIterator.Value();
    }
}

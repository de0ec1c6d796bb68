namespace Quenbor.Tests.Storage;

/// <summary>The tests that make the preferences store complain run one after another: some count the console lines
/// about the store, which every such test writes through the one process-wide console.</summary>
[CollectionDefinition(Name)]
public sealed class StoreFaultLines
{
    public const string Name = "Store fault lines";
}

/*
 * Checks how Localization loads gettext catalogues and fills numbered placeholders. WithCatalogues
 * writes .po files into the Lang folder of a temporary asset root and returns a Localization with
 * no language loaded, so a test calls Load before it expects translations. Keys are the source
 * texts themselves, which is why an unknown key can serve as its own answer.
 */
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

public sealed class LocalizationTests : IDisposable
{
    readonly TempDir _temp = new();
    string _assets => _temp.path;

    public void Dispose() => _temp.Dispose();

    Localization WithCatalogues(params (string code, string body)[] catalogues)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Lang"));
        // The file name is the language code, which is how Load finds the catalogue.
        foreach (var (code, body) in catalogues) File.WriteAllText(Path.Combine(_assets, "Lang", code + ".po"), body);
        return new Localization(new ResourceLoader(_assets));
    }

    [Fact]
    public void Loads_a_language_and_answers_its_keys()
    {
        var loc = WithCatalogues(("de", "msgid \"확인\"\nmsgstr \"OK\"\n\nmsgid \"골드 {0}\"\nmsgstr \"{0} Gold\"\n"));
        Assert.False(loc.HasKey("확인")); // nothing loaded yet

        Assert.True(loc.Load("de"));
        Assert.Equal("de", loc.currentCode);
        Assert.True(loc.HasKey("확인"));
        Assert.Equal("OK", loc.GetText("확인"));
        Assert.Equal("1500 Gold", loc.Format("골드 {0}", 1500));
        Assert.False(loc.HasKey("없는 키"));
        Assert.Equal("없는 키", loc.GetText("없는 키"));
    }

    [Fact]
    public void A_bad_code_or_catalogue_keeps_the_current_language()
    {
        // The French text holds \q, an escape that makes its catalogue unreadable.
        var loc = WithCatalogues(("de", "msgid \"확인\"\nmsgstr \"OK\"\n"), ("fr", "msgid \"확인\"\nmsgstr \"oops\\q\"\n"));
        Assert.True(loc.Load("DE")); // codes are matched without regard to case

        Assert.False(loc.Load("nl"));  // no such language
        Assert.False(loc.Load("ja"));  // known code, file missing
        Assert.False(loc.Load("fr"));  // unreadable catalogue
        // Three failed loads later, both the code and the texts are still those of the last good
        // one.
        Assert.Equal("de", loc.currentCode);
        Assert.Equal("OK", loc.GetText("확인"));
    }

    /// <summary>
    /// FormatText is static and needs no catalogue. Where string.Format throws, as for a
    /// placeholder without a value or an unclosed brace, it leaves that piece of text as written.
    /// </summary>
    [Theory]
    [InlineData("{0}초 후 보상", new object?[] { 5 }, "5초 후 보상")]
    [InlineData("{1} and {0}", new object?[] { "a", "b" }, "b and a")]
    [InlineData("{0} {1}", new object?[] { "only" }, "only {1}")]      // a placeholder without a value stays
    [InlineData("{{0}} is {0}", new object?[] { 7 }, "{0} is 7")]     // doubled braces are literal
    [InlineData("{0:N0} gold", new object?[] { 12345 }, "12,345 gold")] // invariant culture
    [InlineData("{0}.{1}", new object?[] { 1.5, null }, "1.5.")]      // null is empty
    [InlineData("{name} {0", new object?[] { 1 }, "{name} {0")]       // not placeholders
    [InlineData("x{0}∇y", new object?[] { 3 }, "x3∇y")]
    public void Fills_numbered_placeholders(string format, object?[] values, string expected) =>
        Assert.Equal(expected, Localization.FormatText(format, values));
}

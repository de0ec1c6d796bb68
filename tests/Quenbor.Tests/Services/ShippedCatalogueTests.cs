/*
 * Checks PoCatalog.Parse twice: on a small hand-written text, and on each .po file found in
 * assets/Lang beside the test binaries, where the parsed entry count must match a plain count of
 * lines.
 */
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Services;

public class ShippedCatalogueTests
{
    [Fact]
    public void A_header_with_continued_lines_followed_by_a_comment_starts_the_next_entry()
    {
        // The header value runs over two lines, and the blank line and both comment kinds must end
        // it without swallowing the next msgid.
        const string po = "msgid \"\"\nmsgstr \"\"\n\"Language: ko\\n\"\n\n# a section\n\n#. note\nmsgid \"확인\"\nmsgstr \"OK\"\n";
        var catalog = PoCatalog.Parse(po, "fixture");
        Assert.Equal("ko", catalog.header["Language"]);
        Assert.True(catalog.TryGet("확인", out var text));
        Assert.Equal("OK", text);
    }

    public static TheoryData<string> Catalogues() =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Lang"), "*.po").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_shipped_catalogue_reads_with_all_its_entries(string file)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Lang", file));
        var catalog = PoCatalog.Parse(text, file);
        // The opening quote in the prefix keeps msgid_plural lines out, and an id continued over
        // several lines still counts once.
        int ids = text.Split('\n').Count(l => l.StartsWith("msgid \"", StringComparison.Ordinal)) - 1; // less the header
        Assert.Equal(ids, catalog.entries.Count);
    }
}

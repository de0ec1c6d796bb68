/*
 * Pins how PoCatalog.Parse turns gettext text into a header and a map of entries. Each test holds
 * a small catalogue in a string, parses it, and checks the result or, for a malformed one, the
 * FormatException. The tests share no state and may run in any order.
 */
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Services;

public class PoCatalogTests
{
    [Fact]
    public void Reads_header_multiline_strings_escapes_and_comments()
    {
        // A raw string literal, so the backslashes reach the parser as written and decoding them
        // is the parser's work.
        const string po = """
            # translator comment
            msgid ""
            msgstr ""
            "Language: de\n"
            "Content-Type: text/plain; charset=UTF-8\n"

            #. where it is shown
            #: somewhere.cs:12
            msgid "확인"
            msgstr "OK"

            msgid ""
            "첫 줄"
            "둘째 줄"
            msgstr "Erste "
            "Zeile"

            msgid "escapes"
            msgstr "a\"b\\c\td\ne"
            # a comment right after an entry
            msgid "next"
            msgstr "Weiter"
            """;
        var c = PoCatalog.Parse(po);

        Assert.Equal("de", c.header["Language"]);
        Assert.Equal("text/plain; charset=UTF-8", c.header["Content-Type"]);
        Assert.Equal("OK", c.entries["확인"]);
        // Neighbouring quoted pieces join with nothing between them: the space in the value is the
        // one that ends "Erste ".
        Assert.Equal("Erste Zeile", c.entries["첫 줄둘째 줄"]);
        Assert.Equal("a\"b\\c\td\ne", c.entries["escapes"]);
        Assert.Equal("Weiter", c.entries["next"]);
        Assert.Equal(4, c.entries.Count); // the header is not an entry
    }

    [Fact]
    public void Leaves_out_untranslated_and_fuzzy_entries_and_keeps_contexts_apart()
    {
        const string po = """
            msgid "empty"
            msgstr ""

            #, fuzzy, csharp-format
            msgid "fuzzy {0}"
            msgstr "Unsicher {0}"

            msgctxt "menu"
            msgid "확인"
            msgstr "Menü-OK"

            msgid "확인"
            msgstr "OK"

            msgid "ball"
            msgid_plural "balls"
            msgstr[0] "Kugel"
            msgstr[1] "Kugeln"
            """;
        var c = PoCatalog.Parse(po);

        Assert.False(c.TryGet("empty", out _));
        Assert.False(c.TryGet("fuzzy {0}", out _));
        Assert.Equal("OK", c.entries["확인"]);
        // The context is part of the key, so the same msgid with and without one makes two entries
        // and is not a duplicate.
        Assert.Equal("Menü-OK", c.entries["menu" + PoCatalog.ContextSeparator + "확인"]);
        // A plural entry is found under its singular msgid and yields msgstr[0].
        Assert.Equal("Kugel", c.entries["ball"]);
    }

    /// <summary>
    /// Lines count from 1 and point at the keyword at fault: a missing msgstr is reported at its
    /// msgid (1), a repeated msgid at its second appearance (4, as the blank line counts).
    /// </summary>
    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\\q\"", 2, "unknown escape")]
    [InlineData("msgid \"a\"\n\nmsgid \"b\"\nmsgstr \"c\"", 3, "out of place")]
    [InlineData("msgid \"a\"", 1, "without msgstr")]
    [InlineData("msgid a\nmsgstr \"b\"", 1, "double quotes")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"c\"", 4, "twice")]
    [InlineData("\"stray\"", 1, "without a keyword")]
    [InlineData("msgid \"a\"\nmsgtxt \"b\"", 2, "unknown keyword")]
    public void Names_the_line_of_a_malformed_catalogue(string po, int line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => PoCatalog.Parse(po, "x.po"));
        Assert.StartsWith($"x.po:{line}:", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

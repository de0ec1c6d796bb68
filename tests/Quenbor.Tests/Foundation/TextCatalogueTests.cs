/*
 * Compares the translation catalogues with each other, with the string literals under src and with
 * the name and description cells of the tables. The catalogues are parsed once into a static map
 * by language code, and the Korean one is the reference that defines the set of keys. The look-up
 * tests gather keys together with the first place each was found and pass them to
 * AssertKnownEverywhere, which reports each missing pair of key and language. The files are read
 * from the repository, so the test binaries must lie somewhere below its root.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Foundation;

/// <summary>The shipped catalogues agree with each other and with every key the code and the tables use.</summary>
public partial class TextCatalogueTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so Root must stay above
    /// Catalogues, which builds its paths from it.
    /// </summary>
    static readonly string Root = FindRepositoryRoot();
    static readonly Dictionary<string, PoCatalog> Catalogues = Localization.Codes.ToDictionary(
        c => c, c => PoCatalog.Parse(File.ReadAllText(Path.Combine(Root, "assets", "Lang", c + ".po"), Encoding.UTF8), c + ".po"));

    /// <summary>
    /// Names are compared character by character. The combining marks are written as escapes to
    /// stay visible, and a precomposed or unmarked spelling would not match.
    /// </summary>
    static readonly string[] LanguageNames =
        ["ENGLISH", "한국어", "Deutsch", "日本語", "中文", "हिन्दी", "français", "Español", "português", "Italiano",
         "ру\u0301сский язы\u0301к", "ا\u064Fردو", "ภาษาไทย", "Tiếng Việt", "Tagalog"];

    static string FindRepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenbor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (with Quenbor.slnx) is not above the test binaries.");
    }

    /// <summary>
    /// Matches {0} but not {0:N0}, since the closing brace must follow the digits.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// The placeholders are sorted, so a translation may reorder them but not drop or repeat one.
    /// For example, "{1} {0}∇" gives "{0} {1} ∇1".
    /// </summary>
    static string Shape(string text) =>
        string.Join(" ", Placeholder().Matches(text).Select(m => m.Value).Order()) + " ∇" + text.Count(c => c == '∇');

    [Fact]
    public void Every_catalogue_translates_every_key_and_keeps_its_placeholders_and_breaks()
    {
        var keys = Catalogues["ko"].entries.Keys.ToHashSet();
        Assert.NotEmpty(keys);
        var problems = new List<string>();
        foreach (var (code, catalogue) in Catalogues)
        {
            foreach (var k in keys.Except(catalogue.entries.Keys)) problems.Add($"{code}: missing \"{k}\"");
            foreach (var k in catalogue.entries.Keys.Except(keys)) problems.Add($"{code}: \"{k}\" is not a key of ko.po");
            foreach (var (k, text) in catalogue.entries)
            {
                if (Shape(k) != Shape(text)) problems.Add($"{code}: \"{k}\" → \"{text}\" changes placeholders or line breaks");
                // Outer spaces are reported, except that a key of one or two characters may have a
                // translation that starts with a space. A space only at the end is reported for
                // such a key as well.
                if (text != text.Trim(' ') && !(k.Length <= 2 && text.StartsWith(' ')))
                    problems.Add($"{code}: \"{k}\" → \"{text}\" has stray spaces");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_korean_catalogue_holds_the_keys_and_language_names_stay_in_their_own_script()
    {
        Assert.All(Catalogues["ko"].entries, e => Assert.Equal(e.Key, e.Value));
        foreach (var (code, catalogue) in Catalogues)
            foreach (var name in LanguageNames)
                Assert.True(catalogue.TryGet(name, out var text) && text == name, $"{code}: \"{name}\"");
    }

    [Fact]
    public void Every_key_the_code_looks_up_is_in_every_catalogue()
    {
        var keys = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // The obj folders hold sources generated by the build, which are not searched for
            // keys.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (var key in KeysInCode(File.ReadAllText(file))) keys.TryAdd(key, Path.GetRelativePath(Root, file));
        }
        AssertKnownEverywhere(keys);
    }

    /// <summary>Interface wording is written as its Korean key; a Korean literal that is not looked up by name
    /// (the ad overlay's texts, drawn by the platform) must still be a key of every catalogue.</summary>
    [Fact]
    public void Every_korean_literal_in_the_code_is_in_every_catalogue()
    {
        var keys = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in KoreanLiteral().Matches(File.ReadAllText(file)))
                if (!LogOnlyLines.Contains(Regex.Unescape(m.Groups["k"].Value)))
                    keys.TryAdd(Regex.Unescape(m.Groups["k"].Value), Path.GetRelativePath(Root, file));
        }
        // A pattern or path that finds nothing would otherwise let the test pass without checking
        // a single key.
        Assert.NotEmpty(keys);
        AssertKnownEverywhere(keys);
    }

    /// <summary>Korean lines the game writes only to the debug log or the developer console, never to the screen.</summary>
    static readonly HashSet<string> LogOnlyLines = ["데이터 읽기에 성공했습니다", "//읽기에 실패 했습니다. 오류메시지를 출력하던지 합니다."];

    /// <summary>
    /// Takes a one-line literal with at least one Hangul syllable. Literals that start with @ or $
    /// are left out, and so is one followed by a plus sign, which is only a piece of a longer text.
    /// </summary>
    [GeneratedRegex("""(?<![@$])"(?<k>(?:[^"\\\r\n]|\\.)*[\uAC00-\uD7A3](?:[^"\\\r\n]|\\.)*)"(?!\s*\+)""")]
    private static partial Regex KoreanLiteral();

    [Fact]
    public void Every_name_and_description_of_the_tables_is_in_every_catalogue()
    {
        var keys = new Dictionary<string, string>();
        foreach (var (table, columns) in new[] { ("Quenbor_ShopData", new[] { "name", "desc" }), ("Quenbor_BallData", ["name"]), ("Quenbor_InventoryData", ["name"]) })
        {
            var path = Path.Combine(Root, "assets", "Table", table + ".csv");
            foreach (var key in CellsOf(File.ReadAllText(path, Encoding.UTF8), columns)) keys.TryAdd(key, table);
        }
        AssertKnownEverywhere(keys);
    }

    static void AssertKnownEverywhere(Dictionary<string, string> keys)
    {
        // The query pairs each key with each catalogue, so one run lists all the gaps instead of
        // stopping at the first.
        var missing = from k in keys
                      from c in Catalogues
                      where !c.Value.TryGet(k.Key, out _)
                      select $"{c.Key}.po lacks \"{k.Key}\" (used in {k.Value})";
        Assert.Empty(missing);
    }

    /// <summary>
    /// Group g is the first argument of GetString, called bare or on QZ_Util; group l is a literal
    /// followed by Localize(). The look-behinds reject longer method names, calls on other objects
    /// and interpolated strings.
    /// </summary>
    [GeneratedRegex("""(?<![\w$@"])(?:(?:QZ_Util\.|(?<!\.))GetString\(\s*"(?<g>(?:[^"\\\r\n]|\\.)*)"|"(?<l>(?:[^"\\\r\n]|\\.)*)"\s*\.\s*Localize\(\s*\))""")]
    private static partial Regex Lookup();

    /// <summary>The literal keys of GetString("…") and "…".Localize() calls, as the look-up sees them.</summary>
    static IEnumerable<string> KeysInCode(string source)
    {
        foreach (Match m in Lookup().Matches(source))
        {
            // The two look-ups treat line breaks differently: GetString keys lose them, so "줄\n바꿈"
            // becomes "줄바꿈", while Localize keys keep them.
            if (m.Groups["g"].Success) yield return Regex.Unescape(m.Groups["g"].Value).Replace("\r", "").Replace("\n", "");
            else yield return Regex.Unescape(m.Groups["l"].Value);
        }
    }

    [Fact]
    public void The_key_finder_reads_literal_look_ups()
    {
        // In a raw string the \n and \" stay as two characters each, as in a source file, so the
        // unescaping is tested too. The last four calls must yield nothing.
        const string code = """
            a = QZ_Util.GetString("확인");
            b = GetString( "골드 {0}", n);
            c = GetString("줄\n바꿈\"따옴표\"");
            d = "버전 : {0}".Localize();
            e = GetString(sKey);
            f = $"{x}".Localize();
            g = MyGetString("아님");
            h = _prefs.GetString("VESKA_SaveData");
            """;
        Assert.Equal(["확인", "골드 {0}", "줄바꿈\"따옴표\"", "버전 : {0}"], KeysInCode(code));
    }

    /// <summary>Non-empty cells of the named columns, read as the game reads its tables.</summary>
    static IEnumerable<string> CellsOf(string csv, string[] columns) =>
        from row in CSVReader.Read(csv)
        from column in columns
        where row.ContainsKey(column) && row[column].ToString().Length > 0
        select row[column].ToString();
}

/*
 * Covers text from font coverage to pixels on screen. The first tests call TextShaper directly and
 * inspect the lines, runs, faces and glyph positions it returns. Later ones put Text controls in a
 * headless game to count rasterisations and check best fit, then render the language panel
 * headless and in a window and count ink in the two screenshots. The last asks a TextCache for
 * oversized texts. The display font is shared, while games and caches are created per test, so the
 * counts start afresh.
 */
using System.Numerics;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Scenes;
using Quenbor.Tests.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.UI;

public class TextTests
{
    static readonly Font Display = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "assets", Font.DisplayFontPath + ".ttf"));

    /// <summary>Every text the game can show: the catalogues' translations and keys, and the language panel's texts.</summary>
    public static IEnumerable<(string source, string text)> AllTexts()
    {
        // Texts are yielded lazily, with the file name as source so that a failure can be traced
        // to its catalogue.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Lang"), "*.po"))
        {
            var catalog = PoCatalog.Parse(File.ReadAllText(file), file);
            foreach (var (id, str) in catalog.entries)
            {
                // The catalogues write a line break as ∇, which is turned into a newline here so
                // that it is not looked up as a character.
                yield return (Path.GetFileName(file), str.Replace("∇", "\n"));
                // A key may carry a context before the separator; only the last piece is text. A
                // key without a separator is taken whole.
                yield return (Path.GetFileName(file) + " key", id.Split(PoCatalog.ContextSeparator)[^1]);
            }
        }
        foreach (var (_, name, sentence) in UiTestScene.Languages)
        {
            yield return ("panel", name);
            yield return ("panel", sentence);
        }
    }

    [Fact]
    public void Every_character_of_every_catalogue_has_a_glyph_in_the_bundled_fonts()
    {
        // The set drops repeats, so a character missing from many texts of one catalogue is listed
        // once for that source.
        var missing = new SortedSet<string>();
        int texts = 0;
        foreach (var (source, text) in AllTexts())
        {
            texts++;
            foreach (var cp in Display.MissingCharacters(text)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {source}");
            // Shaping must not fall back to the empty glyph either (a mark the chosen face cannot place).
            var layout = TextShaper.Layout(text, Display, 32);
            // Glyph 0 is the font's "not defined" glyph, so finding it in a run means that
            // something would be drawn as an empty box or a gap.
            foreach (var run in layout.lines.SelectMany(l => l.runs))
                if (run.glyphs.Contains((ushort)0)) missing.Add($"empty glyph in \"{text}\" ({source}, {Path.GetFileName(run.face.path)})");
        }
        // At least 301 texts must have been seen; otherwise a folder without catalogues would let
        // the test pass with almost nothing checked.
        Assert.True(texts > 15 * 20, $"only {texts} texts were found");
        Assert.True(missing.Count == 0, "Run tools/subset-fonts.sh. Missing:\n" + string.Join("\n", missing.Take(50)));
    }

    [Fact]
    public void A_text_laid_out_size_after_size_through_one_memo_comes_out_as_laid_out_afresh_and_a_memo_moves_on_to_the_next_text()
    {
        // Wrapped at every size differently, in scripts that shape in context, two paragraphs, right to left.
        string[] texts = ["Посмотрите рекламу и получите 1 секундомер", "हिन्दी में खेल को समाप्त करें", "اردو میں کھیل ختم کریں؟ 4:12",
            "ภาษาไทย ไม่มีช่องว่าง ระหว่างคำ", "第一行\nゲームを終了しますか"];
        // One memo serves all the texts, so anything kept from the previous text would show up as
        // a difference at the next one.
        var memo = new ShapeMemo();
        // Sizes run 46, 43, 40 and so on down to 19, ten for each text, which makes 50
        // comparisons.
        foreach (var text in texts)
            for (int size = 46; size >= 18; size -= 3)
            {
                var kept = TextShaper.Layout(text, Display, size, 300, 1, memo);
                var fresh = TextShaper.Layout(text, Display, size, 300);
                // The line counts are compared first, because the loop below indexes both layouts
                // by the same number.
                Assert.Equal(fresh.lines.Count, kept.lines.Count);
                Assert.Equal((fresh.width, fresh.height, fresh.splitsWord), (kept.width, kept.height, kept.splitsWord));
                for (int l = 0; l < fresh.lines.Count; l++)
                {
                    var (a, b) = (fresh.lines[l].runs, kept.lines[l].runs);
                    Assert.Equal(a.Select(r => (r.face, r.width)), b.Select(r => (r.face, r.width)));
                    Assert.Equal(a.SelectMany(r => r.glyphs), b.SelectMany(r => r.glyphs));
                    Assert.Equal(a.SelectMany(r => r.positions), b.SelectMany(r => r.positions));
                }
            }
    }

    /// <summary>
    /// Fails unless the text comes out as one line with one run, so callers also prove that no
    /// second face was needed.
    /// </summary>
    static GlyphRun OnlyRun(string text) => Assert.Single(Assert.Single(TextShaper.Layout(text, Display, 40).lines).runs);

    [Theory]
    [InlineData("한국어", "Cafe24Supermagic-Bold-v1.0.ttf")]
    [InlineData("ゲームを終了", "NotoSansCJKjp-Bold-Subset.otf")] // Han beside kana reads as Japanese
    [InlineData("要結束遊戲", "NotoSansCJKtc-Bold-Subset.otf")]
    [InlineData("हिन्दी", "NotoSansDevanagari-Bold.ttf")]
    [InlineData("ภาษาไทย", "NotoSansThai-Bold.ttf")]
    [InlineData("اُردو", "NotoNastaliqUrdu-Bold.ttf")]
    [InlineData("Tiếng Việt", "NotoSans-Bold.ttf")]   // one face for the whole sentence, not a face per letter
    [InlineData("ру́сский язы́к", "NotoSans-Bold.ttf")]
    public void Each_script_is_drawn_in_one_face_that_has_it(string text, string face)
    {
        Assert.Equal(face, Path.GetFileName(OnlyRun(text).face.path));
    }

    [Fact]
    public void Complex_scripts_are_shaped_not_drawn_letter_by_letter()
    {
        // Devanagari: क्य is one conjunct, so fewer glyphs than characters.
        Assert.True(OnlyRun("क्या").glyphs.Length < "क्या".Length);
        // Thai tone marks and Cyrillic combining accents sit on their letter and add no width.
        Assert.InRange(OnlyRun("ไม่").width - OnlyRun("ไม").width, -1, 1);
        // The combining accent is a second character; one pixel of difference is allowed for
        // rounding.
        Assert.InRange(OnlyRun("у́").width - OnlyRun("у").width, -1, 1);
        // Urdu runs right to left: the first letter (alif) is drawn rightmost.
        var alif = OnlyRun("ا").glyphs[0];
        // Alif does not join to the letter after it, so it keeps its isolated glyph at the start
        // of this word and can be found by the id taken above.
        var urdu = OnlyRun("اردو");
        int at = Array.IndexOf(urdu.glyphs, alif);
        Assert.True(at >= 0);
        // Positions grow to the right, so the first letter of the word must hold the largest X.
        Assert.Equal(urdu.positions.Max(p => p.X), urdu.positions[at].X);
    }

    static string FaceName(GlyphRun r) => Path.GetFileName(r.face.path);

    [Fact]
    public void Mixed_direction_lines_order_their_runs_by_the_paragraph_direction()
    {
        // Starts in Latin: left to right, the Urdu word between the two Latin ones.
        var ltr = Assert.Single(TextShaper.Layout("ab اردو cd", Display, 40).lines).runs.Select(FaceName).ToList();
        // Neighbouring runs in the same face are merged, so A, A, B, A becomes A, B, A. ToList
        // runs the filter before ltr is reassigned, so ltr[i - 1] still reads the unfiltered list.
        ltr = ltr.Where((f, i) => i == 0 || f != ltr[i - 1]).ToList(); // a space may form a run of its own
        Assert.Equal(["Cafe24Supermagic-Bold-v1.0.ttf", "NotoNastaliqUrdu-Bold.ttf", "Cafe24Supermagic-Bold-v1.0.ttf"], ltr);
        // Starts in Urdu: right to left, so the Latin word that follows stands on the left.
        var rtl = Assert.Single(TextShaper.Layout("اردو ab", Display, 40).lines).runs;
        // Runs are stored from left to right as drawn, not in reading order, so the Latin word
        // typed last comes first.
        Assert.Equal("Cafe24Supermagic-Bold-v1.0.ttf", FaceName(rtl[0]));
        Assert.Equal("NotoNastaliqUrdu-Bold.ttf", FaceName(rtl[^1]));
    }

    [Fact]
    public void Long_texts_wrap_at_spaces_and_ideographs_break_anywhere()
    {
        var latin = TextShaper.Layout("Do you want to quit the game?", Display, 40, wrapWidth: 260);
        Assert.True(latin.lines.Count >= 2);
        Assert.All(latin.lines, l => Assert.True(l.width <= 260));
        // Twelve ideographs about 40 wide need some 480, and three fit in 130. There are no
        // spaces, so the breaks must fall between ideographs.
        var han = TextShaper.Layout("要結束遊戲嗎要結束遊戲嗎", Display, 40, wrapWidth: 130);
        Assert.True(han.lines.Count >= 3);
        Assert.All(han.lines, l => Assert.True(l.width <= 130));
    }

    [Fact]
    public void A_text_is_rasterised_once_per_distinct_content_and_colour_changes_cost_nothing()
    {
        using var ui = new UiFixture();
        // Ten controls show two distinct strings, nine "Same" and one "Other", hence the expected
        // count of 2.
        var texts = Enumerable.Range(0, 10).Select(i => ui.Control<Text>("T" + i, new Vector2(400, 60), new Vector2(0, i * 70))).ToList();
        foreach (var t in texts) t.text = "Same";
        texts[0].text = "Other";
        var cache = TextCache.Of(ui.engine);
        ui.host.Run(5);
        Assert.Equal(2, cache.rasterizations);
        Assert.Equal(2, cache.liveEntries);

        // Colour is applied when the picture is drawn and is not part of what is cached, so the
        // count must stay at 2.
        foreach (var t in texts) t.color = new Color(1, 0, 0, 0.5f);
        ui.host.Run(5);
        Assert.Equal(2, cache.rasterizations);

        // Each frame shows a new string, "0" to "4", adding five rasterisations to the earlier
        // two.
        for (int frame = 0; frame < 5; frame++)
        {
            texts[0].text = frame.ToString();
            ui.host.Step();
        }
        Assert.Equal(7, cache.rasterizations);
        Assert.Equal(2, cache.liveEntries); // each replaced picture was released
        // Hiding the only control that shows "4" must release that picture and leave just the one
        // shared by the nine others.
        texts[0].gameObject.SetActive(false);
        ui.host.Step();
        Assert.Equal(1, cache.liveEntries);
    }

    [Fact]
    public void Best_fit_shrinks_a_text_until_it_fits_its_rectangle()
    {
        using var ui = new UiFixture();
        var t = ui.Control<Text>("T", new Vector2(200, 60), Vector2.Zero);
        t.text = "Möchtest du das Spiel beenden?";
        // Wrapping is off, so the text cannot fit by taking a second line and has to shrink to the
        // width of 200.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 60;
        ui.host.Step();
        // The upper bound proves that the text fits; the lower one that it was not shrunk much
        // further than needed.
        Assert.InRange(t.preferredWidth, 150, 200);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differ from the background by more than 120 in sum,
    /// which leaves out faint edges. The end bounds are exclusive, and the rectangle must lie
    /// inside the picture.
    /// </summary>
    static int InkPixels(Texture shot, int y0, int y1, int x0, int x1, (byte r, byte g, byte b) background)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * shot.width + x) * 4;
                if (Math.Abs(shot.pixels[i] - background.r) + Math.Abs(shot.pixels[i + 1] - background.g) + Math.Abs(shot.pixels[i + 2] - background.b) > 120) n++;
            }
        return n;
    }

    /// <summary>Checks a screenshot of the language panel: every row shows ink for its name and for its sentence.</summary>
    static void AssertEveryRowHasText(Texture shot)
    {
        var panel = ((byte)0xFF, (byte)0xF6, (byte)0xE8);
        // Screenshot pixels per canvas unit, for a canvas 2280 units tall. At a height of 1140
        // this is 0.5, and row 0 is searched from pixel 65 to 112.
        float unit = shot.height / 2280f;
        for (int row = 0; row < UiTestScene.Languages.Length; row++)
        {
            // Rows of 134 units with 8 between, below a 110-unit title.
            int top = (int)((110 + row * 142 + 20) * unit), bottom = (int)((110 + row * 142 + 114) * unit);
            // Names are looked for between 130 and 380 units and sentences between 420 and 1000,
            // so ink in one column cannot stand in for the other.
            int nameInk = InkPixels(shot, top, bottom, (int)(130 * unit), (int)(380 * unit), panel);
            int sentenceInk = InkPixels(shot, top, bottom, (int)(420 * unit), (int)(1000 * unit), panel);
            var lang = UiTestScene.Languages[row].name;
            Assert.True(nameInk > 40, $"row {row} ({lang}): no name drawn ({nameInk})");
            Assert.True(sentenceInk > 40, $"row {row} ({lang}): no sentence drawn ({sentenceInk})");
        }
    }

    [Fact]
    public void The_language_panel_renders_every_language_headless()
    {
        using var ui = new UiFixture(draw: true);
        // The fixture's own canvas is hidden so that only the scene's panel is in the picture.
        ui.canvas.gameObject.SetActive(false);
        UiTestScene.Build(ui.engine);
        ui.host.Step();
        var path = Path.Combine(AppContext.BaseDirectory, "ui-languages.png");
        ui.host.skia!.SaveScreenshot(path); // kept beside the tests to look at
        AssertEveryRowHasText(Quenbor.Engine.Resources.ResourceLoader.DecodeTexture(path));
    }

    [Fact]
    public void The_language_panel_renders_every_language_in_a_window()
    {
        using var dir = new TempDir();
        var shot = WindowHostTests.RunWindowed(dir, "--scene", UiTestScene.Name, "--frames", "5");
        AssertEveryRowHasText(shot);
    }

    [Theory]
    [InlineData(200_000, 0f)]
    [InlineData(20_000, 300f)]
    public void A_text_too_large_for_one_texture_is_cut_not_an_error(int characters, float wrapWidth)
    {
        using var cache = new TextCache();
        // The repeated phrase is 23 characters long, so 200,000 gives 8,695 copies, or 199,985
        // characters.
        var text = string.Concat(Enumerable.Repeat("Table Quenbor_BallData ", characters / 23));
        var entry = cache.Acquire(new TextKey(text, Display, 40f, wrapWidth, LineAlign.Left, 1f));
        Assert.InRange(entry.texture.width, 1, TextRasterizer.MaxSide);
        Assert.InRange(entry.texture.height, 1, TextRasterizer.MaxSide);
        // Each fourth byte is an alpha value; one above zero shows that the cut picture still
        // holds text and is not blank.
        Assert.Contains(entry.texture.pixels.Where((_, i) => i % 4 == 3), a => a > 0);
    }
}

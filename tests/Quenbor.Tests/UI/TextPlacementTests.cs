/*
 * Checks where glyphs land once text has been shaped, at three levels. The first test rasterises a
 * layout and measures the rows that hold ink, the second reads caret positions from a Text control
 * in a headless game, and the third reads glyph positions straight from the layout. They share
 * only the display font, loaded once for the class.
 */
using System.Numerics;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

/// <summary>Where a text's ink lands in its box, whatever its script.</summary>
public class TextPlacementTests
{
    static readonly Font Display = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "assets", Font.DisplayFontPath + ".ttf"));

    /// <summary>The button word "yes" in scripts with tall faces, and two with the display face.</summary>
    [Theory]
    [InlineData("ہاں")]
    [InlineData("اشتہار دیکھیں")]
    [InlineData("हाँ")]
    [InlineData("ใช่")]
    [InlineData("はい")]
    [InlineData("Да")]
    [InlineData("네")]
    public void A_one_line_text_has_its_ink_in_the_middle_of_its_line_and_no_room_to_spare_beyond_the_display_faces(string word)
    {
        const float size = 100;
        var layout = TextShaper.Layout(word, Display, size);
        var texture = new Texture(1, 1, new byte[4]);
        using (var r = new TextRasterizer()) r.Rasterize(layout, size, LineAlign.Center, texture);
        // Rows are scanned from the top, so top keeps the first row with a pixel above alpha 64
        // and bottom ends on the last. If no pixel passes, both stay -1 and the range check below
        // fails.
        int margin = TextRasterizer.Margin(size), top = -1, bottom = -1;
        for (int y = 0; y < texture.height; y++)
            for (int x = 0; x < texture.width; x++)
                if (texture.AlphaAt(x, y) > 64) { if (top < 0) top = y; bottom = y; }
        // Texture rows include the margin above the line, so it is subtracted: ink in rows 30 to
        // 90 with a margin of 10 has its middle at 50 in the line.
        float inkMiddle = (top + bottom) / 2f - margin;
        Assert.InRange(inkMiddle, layout.height * 0.38f, layout.height * 0.62f);
        // No more room than the display face's line or the ink with a little air: a tall face's empty metrics do not count.
        float ink = bottom - top + 1, displayLine = TextShaper.Layout("Hg", Display, size).height;
        // With a display line of 100 and ink 120 tall, the line may be at most 138 tall.
        Assert.True(layout.height <= MathF.Max(displayLine, ink) * 1.15f, $"a line {layout.height:F0} tall for ink {ink:F0}");
        Assert.True(top >= 0 && bottom - margin <= layout.height + margin, "ink beyond the line's box");
    }

    [Theory]
    [InlineData("ہاں یا نہیں", TextAnchor.MiddleLeft, true)]
    [InlineData("ہاں یا نہیں", TextAnchor.MiddleRight, false)]
    [InlineData("Quit the game?", TextAnchor.MiddleLeft, false)]
    [InlineData("Quit the game?", TextAnchor.MiddleRight, true)]
    public void Right_to_left_text_starts_at_the_right_edge_where_left_to_right_text_would_start_at_the_left(string text, TextAnchor alignment, bool atRight)
    {
        using var ui = new UiFixture();
        var t = ui.Control<Text>("T", new Vector2(900, 120), Vector2.Zero);
        t.text = text;
        t.fontSize = 40;
        t.alignment = alignment;
        ui.host.Step();
        var r = t.rectTransform.rect;
        float start = t.CaretX(0), end = t.CaretX(0) + t.preferredWidth;
        // If the text nearly filled its box, it would touch both edges and the check below could
        // not tell left from right.
        Assert.True(t.preferredWidth < r.width / 2);
        if (atRight) Assert.Equal(r.xMax, end, 1);
        else Assert.Equal(r.x, start, 1);
    }

    [Theory]
    [InlineData("کھیل کا وقت 4:12")]
    [InlineData("سب سے لمبا کومبو 412")]
    [InlineData("Play Time 4:12")]
    public void Numbers_read_left_to_right_inside_right_to_left_text(string text)
    {
        var layout = TextShaper.Layout(text, Display, 40);
        float X(char digit)
        {
            foreach (var run in layout.lines[0].runs)
            {
                using var font = new SkiaSharp.SKFont(run.face.typeface, 40);
                // Glyph ids belong to one face, so the digit is looked up again in the face of
                // each run searched.
                ushort glyph = font.GetGlyph(digit);
                int i = Array.IndexOf(run.glyphs, glyph);
                if (i >= 0) return run.positions[i].X;
            }
            throw new InvalidOperationException($"no glyph for {digit}");
        }
        Assert.True(X('4') < X('1') && X('1') < X('2'), $"digits at {X('4')}, {X('1')}, {X('2')}");
    }
}

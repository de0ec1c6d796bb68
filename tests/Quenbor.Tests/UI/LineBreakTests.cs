using Quenbor.Engine.Render;

namespace Quenbor.Tests.UI;

/// <summary>Lines wrap where Unicode's line-breaking rules allow: Thai between dictionary words, Japanese by the strict
/// kinsoku rules, Korean at its spaces; where only a cut inside a word would do, the layout says so, so that a label
/// shrinks instead.</summary>
public sealed class LineBreakTests
{
    static Font Display => Font.Default;
    const float Size = 40;

    /// <summary>The first line of <paramref name="text"/> wrapped at <paramref name="share"/> of its one-line width.</summary>
    static (float firstLine, bool split, int lines) Wrap(string text, float share)
    {
        float whole = TextShaper.MeasureWidth(text, Display, Size);
        var layout = TextShaper.Layout(text, Display, Size, whole * share, 1);
        return (layout.lines[0].width, layout.splitsWord, layout.lines.Count);
    }

    [Theory]
    // Skin names in Thai: the wrap falls between words (the dictionary's), never inside "ระยับ" or "แสน".
    [InlineData("ลูกบอลอัญมณีระยิบระยับ", 0.9f, "ลูกบอล|อัญมณี|ระยิบ")]
    [InlineData("สนามเด็กเล่นแสนสดใส", 0.75f, "สนาม|เด็ก|เล่น")]
    // Korean keeps its syllables together and breaks at the space.
    [InlineData("레벨업 아이템을 사용합니다", 0.8f, "레벨업 |아이템을 ")]
    // Japanese may break between kana of a sentence, never before a small kana or a long-vowel mark.
    [InlineData("ボールをおとしてください", 0.6f, "ボール|を|お|と|し|て|く|だ")]
    public void A_wrapped_line_ends_where_a_word_ends(string text, float share, string words)
    {
        var (first, split, lines) = Wrap(text, share);
        Assert.True(lines >= 2, "the text did not wrap");
        Assert.False(split, "a word was cut");
        var ends = new List<float>();
        string prefix = "";
        foreach (var w in words.Split('|'))
        {
            prefix += w;
            ends.Add(TextShaper.MeasureWidth(prefix.TrimEnd(), Display, Size));
        }
        Assert.Contains(ends, e => MathF.Abs(e - first) < 1f);
    }

    [Theory]
    [InlineData("レベルアップ", 0.7f)]   // a katakana word: a label shrinks rather than show "レベルア / ップ"
    [InlineData("スペシャル", 0.7f)]
    [InlineData("ลูกบอลอัญมณี", 0.3f)] // narrower than its longest word
    [InlineData("ゲームをしましょうね", 0.92f)] // the last line would hold a lone kana
    public void A_wrap_that_cuts_a_word_or_leaves_a_lone_letter_is_marked_so_the_label_shrinks(string text, float share)
    {
        Assert.True(Wrap(text, share).split);
    }

    [Fact]
    public void A_shrinking_label_takes_the_size_that_keeps_its_word_whole()
    {
        using var ui = new UiFixture();
        var canvas = Quenbor.Engine.UI.Canvas.Create(ui.engine, "Canvas", 0);
        var rt = Quenbor.Engine.UI.RectTransform.Create("Label", canvas.transform, new System.Numerics.Vector2(150, 90));
        var t = rt.gameObject.AddComponent<Quenbor.Engine.UI.Text>();
        t.text = "レベルアップ";
        t.fontSize = 40;
        Quenbor.Engine.UI.UiBuilder.ShrinkToFit(t, 10);
        ui.host.Step();
        Assert.False(t.splitsWord);
        Assert.InRange(t.preferredWidth, 1, 150.5f);
        Assert.True(t.preferredHeight < 60, $"the word was wrapped onto two lines ({t.preferredHeight})");
    }
}

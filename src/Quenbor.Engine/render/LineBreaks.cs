using ICU4N.Globalization;
using ICU4N.Text;

namespace Quenbor.Engine.Render;

/// <summary>Where a paragraph may break between lines, by Unicode's line-breaking rules through ICU: dictionary word
/// boundaries for Thai, the strict kinsoku rules for Japanese (no break before a small kana or a long-vowel mark), and
/// which of those breaks fall inside a word that a short label should rather shrink than split.</summary>
public static class LineBreaks
{
    [ThreadStatic] static BreakIterator? _general, _strict;

    /// <summary>For each position 0..length of <paramref name="text"/>[start..start+length]: a break is allowed before
    /// that character (the end is always a break).</summary>
    public static bool[] Opportunities(string text, int start, int length)
    {
        var allowed = new bool[length + 1];
        allowed[length] = true;
        if (length == 0) return allowed;
        var paragraph = text.Substring(start, length);
        var it = HasKana(paragraph) ? _strict ??= BreakIterator.GetLineInstance(new UCultureInfo("ja@lb=strict"))
            : _general ??= BreakIterator.GetLineInstance(new UCultureInfo("th"));
        it.SetText(paragraph);
        for (int b = it.Next(); b != BreakIterator.Done; b = it.Next()) allowed[b] = true;
        allowed[0] = false;
        return allowed;
    }

    /// <summary>Whether a break allowed between the characters at <paramref name="before"/> and <paramref name="after"/>
    /// still cuts a word in two: inside a katakana word (a loanword such as "レベルアップ") or between two Hangul
    /// syllables, which Korean keeps together and breaks at its spaces.</summary>
    public static bool InsideWord(char before, char after) =>
        (IsKatakana(before) && IsKatakana(after)) || (IsHangul(before) && IsHangul(after));

    static bool HasKana(string s)
    {
        foreach (char c in s) if (c is >= '\u3040' and <= '\u30FF') return true;
        return false;
    }

    static bool IsKatakana(char c) => c is >= '\u30A0' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F';

    static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';
}

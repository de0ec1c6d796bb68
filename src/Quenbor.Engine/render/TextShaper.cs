using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Quenbor.Engine.Render;

/// <summary>Glyphs of one face in visual order, positioned from the start of their line (pixels, y down from the baseline).</summary>
public sealed class GlyphRun(FontFace face, ushort[] glyphs, SKPoint[] positions, float width)
{
    public FontFace face { get; } = face;
    public ushort[] glyphs { get; } = glyphs;
    public SKPoint[] positions { get; } = positions;
    public float width { get; } = width;
}

/// <summary>One laid-out line: its runs left to right, its width and vertical metrics in pixels.</summary>
public sealed class TextLine(List<GlyphRun> runs, float width, float ascent, float descent)
{
    public List<GlyphRun> runs { get; } = runs;
    public float width { get; } = width;
    /// <summary>Distance from the line's top to its baseline.</summary>
    public float ascent { get; } = ascent;
    /// <summary>Distance from the baseline to the line's bottom.</summary>
    public float descent { get; } = descent;
    public float height => ascent + descent;
}

/// <summary>Shaped, wrapped text at one pixel size.</summary>
public sealed class TextLayout(List<TextLine> lines, float lineSpacing, bool splitsWord = false)
{
    public List<TextLine> lines { get; } = lines;
    /// <summary>A word too long for the wrap width was broken inside (between letters rather than at a space).</summary>
    public bool splitsWord { get; } = splitsWord;
    public float lineSpacing { get; } = lineSpacing;
    public float width { get; } = lines.Count == 0 ? 0 : lines.Max(l => l.width);
    /// <summary>Height of all lines, each taking its height times the line spacing.</summary>
    public float height { get; } = lines.Sum(l => l.height) * lineSpacing;
}

/// <summary>What laying out one text at several sizes can share, as a fit does trying size after size: the text's
/// analysis and the shaping of each of its runs, neither of which depends on the size. It serves one text at a time.</summary>
public sealed class ShapeMemo
{
    string? _text;
    Font? _font;
    internal List<FontFace>? faces;
    internal readonly Dictionary<int, TextShaper.Paragraph> paragraphs = new();
    internal readonly Dictionary<(int start, int length, FontFace face, bool rtl), TextShaper.ShapedRun> runs = new();

    /// <summary>Forgets everything kept.</summary>
    public void Clear()
    {
        _text = null;
        _font = null;
        faces = null;
        paragraphs.Clear();
        runs.Clear();
    }

    /// <summary>Makes the memo serve <paramref name="text"/> in <paramref name="font"/>, forgetting another text's.</summary>
    internal void Use(string text, Font font)
    {
        if (text == _text && font == _font) return;
        Clear();
        _text = text;
        _font = font;
    }
}

/// <summary>Shapes text with HarfBuzz: picks a face per script (falling back through the font's faces), orders runs of
/// mixed direction, and wraps lines where Unicode's line-breaking rules allow (see <see cref="LineBreaks"/>), inside a
/// word only when it cannot fit.</summary>
public static class TextShaper
{
    internal readonly struct Element(int start, int length, Script script, bool isSpace)
    {
        public readonly int start = start, length = length;
        public readonly Script script = script;
        public readonly bool isSpace = isSpace;
    }

    /// <summary>A paragraph's elements, the face of each and its direction level: the same at every size.</summary>
    internal sealed class Paragraph(List<Element> elements, FontFace[] faceOf, int[] levels)
    {
        /// <summary>The paragraph's line-break opportunities, found on its first wrap.</summary>
        public bool[]? breaks;
        public readonly List<Element> elements = elements;
        public readonly FontFace[] faceOf = faceOf;
        public readonly int[] levels = levels;
    }

    /// <summary>A run as HarfBuzz shaped it, in 1/64 font units, ready to scale to any size.</summary>
    internal sealed class ShapedRun(ushort[] glyphs, int[] clusters, int[] xAdvance, int[] xOffset, int[] yOffset)
    {
        public readonly ushort[] glyphs = glyphs;
        public readonly int[] clusters = clusters, xAdvance = xAdvance, xOffset = xOffset, yOffset = yOffset;
    }

    [ThreadStatic] static HbBuffer? _buffer;

    /// <summary>Lays out text at a pixel size; a positive <paramref name="wrapWidth"/> wraps lines to that width.</summary>
    /// <param name="memo">Keeps the text's analysis and shaping for the next layout of the same text at another size.</param>
    public static TextLayout Layout(string text, Font font, float pixelSize, float wrapWidth = 0, float lineSpacing = 1, ShapeMemo? memo = null)
    {
        memo?.Use(text, font);
        var faces = memo is null ? FaceOrder(font, text) : memo.faces ??= FaceOrder(font, text);
        var lines = new List<TextLine>();
        int p = 0;
        bool split = false;
        while (true)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            split |= LayoutParagraph(text, p, end - p, faces, pixelSize, wrapWidth, lines, memo);
            if (nl < 0) break;
            p = nl + 1;
        }
        return new TextLayout(lines, lineSpacing, split);
    }

    /// <summary>Width in pixels of a text on one line.</summary>
    public static float MeasureWidth(string text, Font font, float pixelSize) => Layout(text, font, pixelSize).width;

    /// <summary>Characters that take no glyph: controls, joiners, variation selectors, line breaks.</summary>
    public static bool IsIgnorable(int cp) =>
        cp < 0x20 || cp == 0x7F || cp == 0xAD || (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x202A && cp <= 0x202E)
        || (cp >= 0x2060 && cp <= 0x2064) || (cp >= 0xFE00 && cp <= 0xFE0F) || cp == 0xFEFF;

    static List<FontFace> FaceOrder(Font font, string text)
    {
        bool kana = false;
        foreach (char c in text) if (c >= '\u3040' && c <= '\u30FF') { kana = true; break; }
        var order = new List<FontFace>(font.faces);
        // Han reads as Japanese beside kana and as Chinese elsewhere: put that language's face ahead of the other.
        string first = kana ? "ja" : "zh";
        int a = order.FindIndex(f => f.tag == first), b = order.FindIndex(f => f.tag is "ja" or "zh");
        if (a > b && b >= 0) (order[a], order[b]) = (order[b], order[a]);
        return order;
    }

    /// <returns>True when a word had to be broken inside.</returns>
    static Paragraph Analyze(string text, int start, int length, List<FontFace> faces)
    {
        var elements = Segment(text, start, length);
        if (elements.Count == 0) return new Paragraph(elements, [], []);
        var faceOf = ChooseFaces(text, elements, faces);
        int paragraphLevel = FirstStrongIsRtl(elements) ? 1 : 0;
        return new Paragraph(elements, faceOf, ResolveLevels(text, elements, paragraphLevel));
    }

    static bool LayoutParagraph(string text, int start, int length, List<FontFace> faces, float size, float wrap, List<TextLine> lines,
        ShapeMemo? memo)
    {
        Paragraph paragraph;
        if (memo is null) paragraph = Analyze(text, start, length, faces);
        else if (!memo.paragraphs.TryGetValue(start, out paragraph!)) memo.paragraphs[start] = paragraph = Analyze(text, start, length, faces);
        var elements = paragraph.elements;
        if (elements.Count == 0)
        {
            var m = Metrics(faces[0], size);
            lines.Add(new TextLine(new List<GlyphRun>(), 0, m.ascent, m.descent));
            return false;
        }
        var faceOf = paragraph.faceOf;
        var levels = paragraph.levels;
        var advances = new float[text.Length];
        var reference = Metrics(faces[0], size);
        var whole = ShapeLine(text, elements, faceOf, levels, 0, elements.Count, size, advances, reference, memo);
        if (wrap <= 0 || whole.width <= wrap + 0.01f)
        {
            lines.Add(whole);
            return false;
        }
        // Break at element boundaries where the line-breaking rules allow it, using the advances of the whole shaped
        // paragraph, then shape each line anew.
        var allowed = paragraph.breaks ??= LineBreaks.Opportunities(text, start, length);
        bool BreakAfter(int i) => allowed[elements[i].start + elements[i].length - start];
        int lineStart = 0, firstLineCount = lines.Count, lastLineElements = 0;
        bool split = false;
        while (lineStart < elements.Count)
        {
            float w = 0;
            // The last allowed break that keeps words whole, else the last allowed one at all.
            int lastBreak = -1, lastWordBreak = -1, i = lineStart;
            for (; i < elements.Count; i++)
            {
                var e = elements[i];
                float ew = 0;
                for (int k = e.start; k < e.start + e.length; k++) ew += advances[k];
                if (!e.isSpace && w + ew > wrap && i > lineStart) break;
                w += ew;
                if (!BreakAfter(i)) continue;
                lastBreak = i + 1;
                if (i + 1 >= elements.Count || !LineBreaks.InsideWord(text[elements[i + 1].start - 1], text[elements[i + 1].start])) lastWordBreak = i + 1;
            }
            if (lastWordBreak > lineStart) lastBreak = lastWordBreak;
            int lineEnd = i >= elements.Count ? elements.Count : lastBreak > lineStart ? lastBreak : i;
            // No allowed break on the line: a word is cut where it runs out of room. An allowed break inside a word
            // (within a katakana loanword, between Hangul syllables) cuts one too.
            if (i < elements.Count && lastBreak <= lineStart) split = true;
            else if (lineEnd < elements.Count && LineBreaks.InsideWord(text[elements[lineEnd].start - 1], text[elements[lineEnd].start])) split = true;
            int shapeEnd = lineEnd;
            while (shapeEnd > lineStart + 1 && elements[shapeEnd - 1].isSpace) shapeEnd--; // trailing spaces take no width
            lines.Add(ShapeLine(text, elements, faceOf, levels, lineStart, shapeEnd, size, null, reference, memo));
            lastLineElements = 0;
            for (int k = lineStart; k < shapeEnd; k++) if (char.IsLetterOrDigit(text, elements[k].start)) lastLineElements++;
            lineStart = lineEnd;
            while (lineStart < elements.Count && elements[lineStart].isSpace && lineStart > 0) lineStart++;
        }
        // A last line of one character (a lone kana or ideograph after a wrap) reads as a fault too.
        if (lines.Count - firstLineCount >= 2 && lastLineElements == 1) split = true;
        return split;
    }

    static List<Element> Segment(string text, int start, int length)
    {
        var list = new List<Element>();
        int i = start, end = start + length;
        while (i < end)
        {
            int n = StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i));
            if (n <= 0) n = 1;
            var script = Script.Common;
            bool space = true;
            for (int k = i; k < i + n; k += char.IsSurrogatePair(text, k) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(text, k);
                var s = UnicodeFunctions.Default.GetScript(cp);
                if (script == Script.Common && s != Script.Common && s != Script.Inherited && s != Script.Unknown) script = s;
                if (!char.IsWhiteSpace(text, k)) space = false;
            }
            list.Add(new Element(i, n, script, space));
            i += n;
        }
        return list;
    }

    /// <summary>Whether the text's first letter is of a right-to-left script (Arabic, Urdu, Hebrew and their kin).</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var c in text)
            if (char.IsLetter(c)) return c is (>= '\u0590' and <= '\u08FF') or (>= '\uFB1D' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF');
        return false;
    }

    static bool IsDigitAt(string text, List<Element> elements, int i) =>
        i >= 0 && i < elements.Count && char.IsDigit(text, elements[i].start);

    static bool IsNumberPart(string text, List<Element> elements, int i) =>
        IsDigitAt(text, elements, i)
        || (elements[i].length == 1 && text[elements[i].start] is '.' or ',' or ':' or '/'
            && IsDigitAt(text, elements, i - 1) && IsDigitAt(text, elements, i + 1));

    static bool IsRtl(Script s) => s == Script.Arabic || s == Script.Hebrew || s == Script.Syriac || s == Script.Thaana || s == Script.Nko;

    static bool FirstStrongIsRtl(List<Element> elements)
    {
        foreach (var e in elements)
            if (e.script != Script.Common) return IsRtl(e.script);
        return false;
    }

    static bool FaceCovers(FontFace face, string text, in Element e)
    {
        for (int k = e.start; k < e.start + e.length; k += char.IsSurrogatePair(text, k) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, k);
            if (!IsIgnorable(cp) && !face.Covers(cp)) return false;
        }
        return true;
    }

    /// <summary>One face per script of the paragraph when one face covers all of it, so that a word or sentence
    /// does not mix faces; characters of no script (spaces, digits, punctuation) stay with their neighbours.</summary>
    static FontFace[] ChooseFaces(string text, List<Element> elements, List<FontFace> faces)
    {
        var faceOf = new FontFace[elements.Count];
        var byScript = new Dictionary<Script, FontFace?>();
        for (int i = 0; i < elements.Count; i++)
        {
            var script = elements[i].script;
            if (script == Script.Common || byScript.ContainsKey(script)) continue;
            FontFace? pick = null;
            foreach (var f in PreferredFor(script, faces))
            {
                bool all = true;
                for (int j = i; j < elements.Count && all; j++)
                    if (elements[j].script == script && !FaceCovers(f, text, elements[j])) all = false;
                if (all) { pick = f; break; }
            }
            byScript[script] = pick;
        }
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.script != Script.Common && byScript[e.script] is { } chosen) { faceOf[i] = chosen; continue; }
            if (e.script == Script.Common) continue;
            faceOf[i] = FirstCovering(text, e, PreferredFor(e.script, faces));
        }
        // Script-less characters: the previous element's face when it has them, else the next one's.
        for (int i = 0; i < elements.Count; i++)
        {
            if (faceOf[i] is not null) continue;
            var e = elements[i];
            FontFace? prev = i > 0 ? faceOf[i - 1] : null;
            FontFace? next = null;
            for (int j = i + 1; j < elements.Count && next is null; j++) next = elements[j].script != Script.Common ? faceOf[j] : null;
            faceOf[i] = prev is not null && FaceCovers(prev, text, e) ? prev
                : next is not null && FaceCovers(next, text, e) ? next
                : FirstCovering(text, e, faces);
        }
        return faceOf;
    }

    static IEnumerable<FontFace> PreferredFor(Script script, List<FontFace> faces)
    {
        bool cjk = script == Script.Han || script == Script.Hiragana || script == Script.Katakana || script == Script.Bopomofo;
        if (!cjk) return faces;
        // Tagged faces (already in the text's language order) ahead of the display face's own kana.
        return faces.Where(f => f.tag.Length > 0).Concat(faces.Where(f => f.tag.Length == 0));
    }

    static FontFace FirstCovering(string text, in Element e, IEnumerable<FontFace> faces)
    {
        FontFace? baseOnly = null, first = null;
        int cp0 = char.ConvertToUtf32(text, e.start);
        foreach (var f in faces)
        {
            first ??= f;
            if (FaceCovers(f, text, e)) return f;
            if (baseOnly is null && f.Covers(cp0)) baseOnly = f;
        }
        return baseOnly ?? first!;
    }

    static int[] ResolveLevels(string text, List<Element> elements, int paragraphLevel)
    {
        var levels = new int[elements.Count];
        int StrongLevel(Script s) => IsRtl(s) ? 1 : paragraphLevel == 1 ? 2 : 0;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i].script != Script.Common) { levels[i] = StrongLevel(elements[i].script); continue; }
            // Neutrals between two strong characters of one direction take it; otherwise the paragraph's direction.
            // The paragraph's edges count as strong characters of its own direction.
            int before = paragraphLevel, after = paragraphLevel;
            for (int j = i - 1; j >= 0; j--) if (elements[j].script != Script.Common) { before = StrongLevel(elements[j].script); break; }
            for (int j = i + 1; j < elements.Count; j++) if (elements[j].script != Script.Common) { after = StrongLevel(elements[j].script); break; }
            levels[i] = before % 2 == after % 2 ? Math.Max(before, after) : paragraphLevel;
        }
        // Numbers read left to right inside right-to-left text ("4:12" stays "4:12"): digits, and one separator between
        // two digits, take the next even level.
        for (int i = 0; i < elements.Count; i++)
            if (levels[i] % 2 == 1 && IsNumberPart(text, elements, i)) levels[i] += 1;
        return levels;
    }

    static (float ascent, float descent) Metrics(FontFace face, float size)
    {
        using var f = new SKFont(face.typeface, size);
        var m = f.Metrics;
        return (-m.Ascent, m.Descent);
    }

    /// <summary>Shapes one line. Its height is the first face's line height, grown to the ink of runs in taller faces:
    /// a fallback face whose metrics make room for rare stacks (Nastaliq's are two and a half times its size) would
    /// otherwise give every line that much empty room above the words and push them below the middle of their box.</summary>
    static TextLine ShapeLine(string text, List<Element> elements, FontFace[] faceOf, int[] levels, int from, int to, float size,
        float[]? advances, (float ascent, float descent) reference, ShapeMemo? memo)
    {
        // Runs: consecutive elements of one face and level, in logical order.
        var runs = new List<(int from, int to, FontFace face, int level)>();
        for (int i = from; i < to; i++)
        {
            if (runs.Count > 0 && runs[^1].face == faceOf[i] && runs[^1].level == levels[i]) runs[^1] = runs[^1] with { to = i + 1 };
            else runs.Add((i, i + 1, faceOf[i], levels[i]));
        }
        // Visual order: from the highest level down to the lowest odd one, reverse every sequence at that level or above.
        int max = runs.Count == 0 ? 0 : runs.Max(r => r.level);
        int minOdd = runs.Count == 0 ? 1 : Math.Max(1, runs.Where(r => r.level % 2 == 1).Select(r => r.level).DefaultIfEmpty(1).Min());
        for (int level = max; level >= minOdd; level--)
            for (int i = 0; i < runs.Count; i++)
            {
                if (runs[i].level < level) continue;
                int j = i;
                while (j + 1 < runs.Count && runs[j + 1].level >= level) j++;
                runs.Reverse(i, j - i + 1);
                i = j;
            }
        var glyphRuns = new List<GlyphRun>(runs.Count);
        float x = 0, ascent = 0, descent = 0;
        if (runs.Count == 0) (ascent, descent) = Metrics(faceOf[Math.Min(from, faceOf.Length - 1)], size);
        foreach (var r in runs)
        {
            int cs = elements[r.from].start, ce = elements[r.to - 1].start + elements[r.to - 1].length;
            float faceSize = size * r.face.sizeScale;
            var run = PlaceRun(ShapeRun(text, cs, ce - cs, r.face, r.level % 2 == 1, memo), r.face, faceSize, x, advances);
            glyphRuns.Add(run);
            x += run.width;
            var m = Metrics(r.face, faceSize);
            if (m.ascent > reference.ascent || m.descent > reference.descent) m = InkMetrics(run, faceSize, m, reference);
            ascent = MathF.Max(ascent, m.ascent);
            descent = MathF.Max(descent, m.descent);
        }
        return new TextLine(glyphRuns, x, ascent, descent);
    }

    /// <summary>How far a run's ink reaches above and below the baseline, with a little air, at least the reference
    /// line's room and at most the face's own.</summary>
    static (float ascent, float descent) InkMetrics(GlyphRun run, float size, (float ascent, float descent) face, (float ascent, float descent) reference)
    {
        if (run.glyphs.Length == 0) return reference;
        using var font = new SKFont(run.face.typeface, size);
        var bounds = new SKRect[run.glyphs.Length];
        font.GetGlyphWidths(run.glyphs, null, bounds);
        float top = 0, bottom = 0;
        for (int i = 0; i < bounds.Length; i++)
        {
            if (bounds[i].IsEmpty) continue;
            top = MathF.Min(top, bounds[i].Top + run.positions[i].Y);
            bottom = MathF.Max(bottom, bounds[i].Bottom + run.positions[i].Y);
        }
        float air = size * 0.06f;
        return (Math.Clamp(-top + air, reference.ascent, face.ascent), Math.Clamp(bottom + air, reference.descent, face.descent));
    }

    static ShapedRun ShapeRun(string text, int start, int length, FontFace face, bool rtl, ShapeMemo? memo)
    {
        if (memo is not null && memo.runs.TryGetValue((start, length, face, rtl), out var kept)) return kept;
        var buffer = _buffer ??= new HbBuffer();
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var pos = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var shaped = new ShapedRun(new ushort[n], new int[n], new int[n], new int[n], new int[n]);
        for (int i = 0; i < n; i++)
        {
            shaped.glyphs[i] = (ushort)infos[i].Codepoint;
            shaped.clusters[i] = (int)infos[i].Cluster;
            shaped.xAdvance[i] = pos[i].XAdvance;
            shaped.xOffset[i] = pos[i].XOffset;
            shaped.yOffset[i] = pos[i].YOffset;
        }
        if (memo is not null) memo.runs[(start, length, face, rtl)] = shaped;
        return shaped;
    }

    /// <summary>A shaped run at a pixel size, starting at <paramref name="x0"/>; adds each glyph's advance to its character's
    /// place in <paramref name="advances"/> when given.</summary>
    static GlyphRun PlaceRun(ShapedRun shaped, FontFace face, float size, float x0, float[]? advances)
    {
        float scale = size / (face.unitsPerEm * 64f);
        var points = new SKPoint[shaped.glyphs.Length];
        float x = 0;
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new SKPoint(x0 + x + shaped.xOffset[i] * scale, -shaped.yOffset[i] * scale);
            float adv = shaped.xAdvance[i] * scale;
            x += adv;
            if (advances is not null) advances[shaped.clusters[i]] += adv;
        }
        // The glyph ids are only read, so every size shares the shaping's array.
        return new GlyphRun(face, shaped.glyphs, points, x);
    }
}

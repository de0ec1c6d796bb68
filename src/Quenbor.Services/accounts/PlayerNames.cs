using System.Globalization;
using System.Text;

namespace Quenbor.GameServices.Accounts;

/// <summary>A display name checked and reduced to its comparison forms.</summary>
/// <param name="display">As shown: trimmed, composed (NFC).</param>
/// <param name="key">What makes a name unique: compatibility-composed (NFKC) and case folded, so "café" typed
/// precomposed or decomposed, "ＭＩＮＡ" and "mina" are one name.</param>
/// <param name="skeleton">What the name looks like: its confusable prototype, case folded, so Cyrillic "аlice", "a1ice"
/// and "alice" are one name.</param>
public sealed record PlayerName(string display, string key, string skeleton);

/// <summary>The rules of display names. A name must read as what it is: no invisible, control, format or direction
/// characters, at least one visible letter or digit, and not confusable with a name already taken.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;
    const int MaxMarksInARow = 3;

    /// <summary>The checked forms of a name, or the reason it is refused.</summary>
    public static (PlayerName? name, string? problem) Check(string? raw)
    {
        var display = (raw ?? "").Trim().Normalize(NormalizationForm.FormC);
        if (display.Length is 0 or > MaxLength) return (null, $"the name must have 1 to {MaxLength} characters");
        bool visible = false;
        int marks = 0;
        int previous = 0;
        foreach (var rune in display.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (IsInvisible(rune, category)) return (null, "the name has an invisible or control character");
            if (category == UnicodeCategory.SpaceSeparator && (rune.Value != ' ' || previous == ' '))
                return (null, "the name has an unusual or doubled space");
            marks = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxMarksInARow) return (null, "the name has too many accents on one letter");
            visible |= Rune.IsLetterOrDigit(rune);
            previous = rune.Value;
        }
        if (!visible) return (null, "the name needs at least one letter or digit");
        if (Rune.GetUnicodeCategory(display.EnumerateRunes().First()) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return (null, "the name cannot start with an accent");
        var key = Fold(display.Normalize(NormalizationForm.FormKC));
        return (new PlayerName(display, key, Fold(Confusables.Skeleton(key))), null);
    }

    /// <summary>The comparison key of a name as typed at sign-in (no checks: an old name signs in however it reads).</summary>
    public static string KeyOf(string raw) => Fold(raw.Trim().Normalize(NormalizationForm.FormKC));

    static string Fold(string s) => s.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>Characters that draw nothing or change how the rest is drawn: controls, format and direction marks,
    /// private and unassigned code points, and the default-ignorable letters (Hangul fillers) that show as blanks.</summary>
    static bool IsInvisible(Rune r, UnicodeCategory c) =>
        c is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || r.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0 or (>= 0x180B and <= 0x180F)
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or (>= 0x1D173 and <= 0x1D17A) or (>= 0x1BCA0 and <= 0x1BCA3);
}

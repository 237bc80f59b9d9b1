/*
 * Sorts single UTF-16 code units into directional types for the reordering in PersianBidi, and
 * supplies mirrored glyphs. Of looks ASCII up in a table built once, sends the larger blocks to
 * range helpers, and falls back on the runtime's Unicode category. It sees no neighbours: context
 * is applied later by ResolveLevels, which rewrites the types it collects. ReorderLine calls Of
 * again on the raw characters to find trailing whitespace, marks and invisible characters, so
 * changing one type here affects both stages. Mirror also serves twice, for drawing and for
 * matching bracket pairs.
 */
using System.Globalization;

namespace Zuldan.Engine.Text;

/// <summary>Bidirectional character types (the subset of the Unicode classes our reordering uses).</summary>
internal enum BidiClass : byte
{
    /// <summary>
    /// ResolveLevels drops BN first, then rewrites the rest in place: NSM copies the type before
    /// it, AL turns following EN into AN and then becomes R, and leftover ES, ET and CS become ON.
    /// Once neutrals are resolved, only L, R, EN and AN reach the level assignment.
    /// </summary>
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
}

/// <summary>Bidirectional type and mirroring of single UTF-16 code units.</summary>
internal static class BidiChars
{
    private static readonly BidiClass[] Ascii = BuildAscii();

    private static BidiClass[] BuildAscii()
    {
        var table = new BidiClass[0x80];
        for (int c = 0; c < 0x80; c++)
        {
            // The first matching arm wins, so tab, line breaks and form feed must come before the
            // arm that makes the remaining control characters BN. Brackets must end up as ON,
            // because ResolveBrackets skips anything else.
            table[c] = c switch
            {
                >= '0' and <= '9' => BidiClass.EN,
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' => BidiClass.L,
                '+' or '-' => BidiClass.ES,
                '#' or '$' or '%' => BidiClass.ET,
                ',' or '.' or '/' or ':' => BidiClass.CS,
                ' ' or '\f' => BidiClass.WS,
                '\t' or '\v' or '\u001F' => BidiClass.S,
                '\n' or '\r' or >= '\u001C' and <= '\u001E' => BidiClass.B,
                < ' ' or '\u007F' => BidiClass.BN,
                _ => BidiClass.ON,
            };
        }
        return table;
    }

    /// <summary>
    /// Ranges are tested in order and the first match returns, so later tests rely on earlier ones
    /// having taken their characters.
    /// </summary>
    public static BidiClass Of(char c)
    {
        if (c < 0x80) return Ascii[c];
        if (c >= 0x0600 && c <= 0x06FF) return OfArabic(c);
        if (c >= 0xFB50 && c <= 0xFDFF) return c is >= '\uFD3E' and <= '\uFD4F' or '\uFDCF' or >= '\uFDFD' ? BidiClass.ON : BidiClass.AL;
        // Stops short of U+FEFF, which falls through to the BN test below.
        if (c >= 0xFE70 && c <= 0xFEFE) return BidiClass.AL;
        if (c < 0x0100) return OfLatin1(c);
        // Only U+0100 to U+036F can get here, as everything lower has already returned.
        if (c <= 0x036F) return c >= 0x0300 ? BidiClass.NSM : BidiClass.L;
        if (c >= 0x0590 && c <= 0x05FF)
            return c is >= '\u0591' and <= '\u05BD' or '\u05BF' or '\u05C1' or '\u05C2' or '\u05C4' or '\u05C5' or '\u05C7'
                ? BidiClass.NSM : BidiClass.R;
        if (c >= 0x0700 && c <= 0x08FF)
        {
            // Marks are picked out first because the ranges below contain some that would
            // otherwise become R or AL.
            if (char.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) return BidiClass.NSM;
            if (c >= 0x07C0 && c <= 0x085F) return BidiClass.R;
            // U+08E2 lies inside the range tested next, so it has to be taken out before it.
            if (c is '\u0890' or '\u0891' or '\u08E2') return BidiClass.AN;
            if (c >= 0x08D3) return BidiClass.NSM;
            return BidiClass.AL;
        }
        if (c >= 0x2000 && c <= 0x2BFF) return OfPunctuation(c);
        // Both halves get the same neutral type, so a pair resolves to one level and ReorderLine
        // can move it as a unit.
        if (c >= 0xD800 && c <= 0xDFFF) return BidiClass.ON; // symbols and emoji outside the BMP, or lone halves
        if (c >= 0xFB1D && c <= 0xFB4F) return c == '\uFB1E' ? BidiClass.NSM : c == '\uFB29' ? BidiClass.ES : BidiClass.R;
        if (c >= 0xFE00 && c <= 0xFE6F) return OfSmallForms(c);
        if (c >= 0xFF00) return OfFullwidth(c);
        if (c == '\uFEFF' || c == '\u180E') return BidiClass.BN;
        // Other scripts read left to right; only their marks, currency signs and spaces differ.
        return char.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => BidiClass.NSM,
            UnicodeCategory.CurrencySymbol => BidiClass.ET,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            _ => BidiClass.L,
        };
    }

    // Letterlike symbols, arrows, maths, shapes: neutral, apart from the letters among them.
    private static BidiClass OfSymbols(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.CurrencySymbol => BidiClass.ET,
        UnicodeCategory.MathSymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol
            or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
            or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
            or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
            or UnicodeCategory.OtherPunctuation => BidiClass.ON,
        _ => BidiClass.L,
    };

    /// <summary>
    /// The two digit sets differ: U+0661 is AN at once, while U+06F1 is EN and becomes AN only when
    /// the last strong type before it is AL. U+061C falls to the last arm as AL, which is why
    /// IsInvisible names it explicitly.
    /// </summary>
    private static BidiClass OfArabic(char c) => c switch
    {
        <= '\u0605' => BidiClass.AN,
        '\u0606' or '\u0607' or '\u060E' or '\u060F' or '\u06DE' or '\u06E9' => BidiClass.ON,
        '\u0609' or '\u060A' or '\u066A' => BidiClass.ET,
        '\u060C' => BidiClass.CS,
        >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C' or '\u06DD' => BidiClass.AN,
        >= '\u06F0' and <= '\u06F9' => BidiClass.EN,
        _ when ArabicLetters.IsArabicMark(c) => BidiClass.NSM,
        _ => BidiClass.AL,
    };

    /// <summary>
    /// The arms narrow as they go: U+0085 must precede the BN range, and the signs and digits up to
    /// U+00BA must precede the arm that makes the rest up to U+00BF neutral.
    /// </summary>
    private static BidiClass OfLatin1(char c) => c switch
    {
        '\u0085' => BidiClass.B,
        < '\u00A0' => BidiClass.BN,
        '\u00A0' => BidiClass.CS,
        >= '\u00A2' and <= '\u00A5' or '\u00B0' or '\u00B1' => BidiClass.ET,
        '\u00AD' => BidiClass.BN,
        '\u00B2' or '\u00B3' or '\u00B9' => BidiClass.EN,
        '\u00AA' or '\u00B5' or '\u00BA' => BidiClass.L,
        <= '\u00BF' or '\u00D7' or '\u00F7' => BidiClass.ON,
        _ => BidiClass.L,
    };

    /// <summary>
    /// Order matters, since the broad upper bounds sweep up what earlier arms leave. U+2030 is ET
    /// only because its arm precedes the one ending at U+205E, and U+2212 is ES because it is
    /// caught before OfSymbols, which would return ON for a maths sign.
    /// </summary>
    private static BidiClass OfPunctuation(char c) => c switch
    {
        <= '\u200A' or '\u2028' or '\u205F' => BidiClass.WS,
        <= '\u200D' => BidiClass.BN,
        '\u200E' => BidiClass.L,
        '\u200F' => BidiClass.R,
        '\u2029' => BidiClass.B,
        >= '\u202A' and <= '\u202E' => BidiClass.BN,
        '\u202F' or '\u2044' => BidiClass.CS,
        >= '\u2030' and <= '\u2034' => BidiClass.ET,
        >= '\u2060' and <= '\u206F' => BidiClass.BN,
        <= '\u205E' => BidiClass.ON,
        '\u2070' or >= '\u2074' and <= '\u2079' or >= '\u2080' and <= '\u2089' => BidiClass.EN,
        '\u207A' or '\u207B' or '\u208A' or '\u208B' or '\u2212' => BidiClass.ES,
        >= '\u20A0' and <= '\u20CF' or '\u2213' => BidiClass.ET,
        >= '\u20D0' and <= '\u20FF' => BidiClass.NSM,
        '\u2071' or '\u207F' or >= '\u2090' and <= '\u209C' => BidiClass.L,
        <= '\u209F' => BidiClass.ON,
        >= '\u2488' and <= '\u249B' => BidiClass.EN,
        >= '\u2100' and <= '\u2BFF' => OfSymbols(c),
        _ => BidiClass.ON,
    };

    /// <summary>
    /// Receives U+FE00 to U+FE6F. Variation selectors and combining half marks become NSM, so
    /// ReorderLine keeps them with the character before them.
    /// </summary>
    private static BidiClass OfSmallForms(char c) => c switch
    {
        <= '\uFE0F' or >= '\uFE20' and <= '\uFE2F' => BidiClass.NSM,
        '\uFE50' or '\uFE52' or '\uFE55' => BidiClass.CS,
        '\uFE5F' or '\uFE69' or '\uFE6A' => BidiClass.ET,
        '\uFE62' or '\uFE63' => BidiClass.ES,
        _ => BidiClass.ON,
    };

    /// <summary>
    /// Digits, signs and separators get the types of their ASCII counterparts, so a fullwidth 12:30
    /// joins into one number just as the ASCII one does.
    /// </summary>
    private static BidiClass OfFullwidth(char c) => c switch
    {
        >= '\uFF10' and <= '\uFF19' => BidiClass.EN,
        >= '\uFF03' and <= '\uFF05' or '\uFFE0' or '\uFFE1' or '\uFFE5' or '\uFFE6' => BidiClass.ET,
        '\uFF0B' or '\uFF0D' => BidiClass.ES,
        '\uFF0C' or '\uFF0E' or '\uFF0F' or '\uFF1A' => BidiClass.CS,
        >= '\uFF21' and <= '\uFF3A' or >= '\uFF41' and <= '\uFF5A' or >= '\uFF66' and <= '\uFFDC' => BidiClass.L,
        _ => BidiClass.ON,
    };

    /// <summary>Characters that steer the layout but draw nothing; they leave the visual string.</summary>
    public static bool IsInvisible(char c, BidiClass type) =>
        type == BidiClass.BN || c is '\u200E' or '\u200F' or '\u061C' or '\r' or '\u2029' or '\u0085';

    /// <summary>The mirrored glyph drawn for a character inside right-to-left text, or the character itself.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB', // « »
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A', // ‹ ›
        '\u203A' => '\u2039',
        '\u2045' => '\u2046',
        '\u2046' => '\u2045',
        '\u2264' => '\u2265', // ≤ ≥
        '\u2265' => '\u2264',
        _ => c,
    };
}

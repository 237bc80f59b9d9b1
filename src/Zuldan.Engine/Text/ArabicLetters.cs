namespace Zuldan.Engine.Text;

/// <summary>How a character takes part in cursive joining.</summary>
internal enum Joining : byte
{
    /// <summary>Joins neither side (space, hamza, Latin, digits, letters we have no forms for).</summary>
    None,
    /// <summary>Joins the letter before it only (ا د ذ ر ز ژ و ...).</summary>
    Right,
    /// <summary>Joins both sides (ب پ ت س ک گ ی ...).</summary>
    Dual,
    /// <summary>Makes its neighbours join without changing shape itself (tatweel, ZWJ).</summary>
    Causing,
    /// <summary>Skipped over when looking for neighbours (harakat and other marks, invisible format characters).</summary>
    Transparent,
}

/// <summary>Joining behaviour and presentation forms of the Arabic-script letters we draw.</summary>
internal static class ArabicLetters
{
    public const char Zwnj = '\u200C';
    public const char Zwj = '\u200D';
    public const char Tatweel = '\u0640';
    public const char Lam = '\u0644';

    // Indexed by c - U+0600: the isolated presentation form; final, initial and medial follow it
    // in that order in both presentation blocks. Count says how many of the four exist.
    private static readonly char[] Isolated = new char[0x100];
    private static readonly byte[] FormCount = new byte[0x100];

    static ArabicLetters()
    {
        // Arabic Presentation Forms-B, in block order.
        Add('\u0621', '\uFE80', 1); // ء
        Add('\u0622', '\uFE81', 2); // آ
        Add('\u0623', '\uFE83', 2); // أ
        Add('\u0624', '\uFE85', 2); // ؤ
        Add('\u0625', '\uFE87', 2); // إ
        Add('\u0626', '\uFE89', 4); // ئ
        Add('\u0627', '\uFE8D', 2); // ا
        Add('\u0628', '\uFE8F', 4); // ب
        Add('\u0629', '\uFE93', 2); // ة
        Add('\u062A', '\uFE95', 4); // ت
        Add('\u062B', '\uFE99', 4); // ث
        Add('\u062C', '\uFE9D', 4); // ج
        Add('\u062D', '\uFEA1', 4); // ح
        Add('\u062E', '\uFEA5', 4); // خ
        Add('\u062F', '\uFEA9', 2); // د
        Add('\u0630', '\uFEAB', 2); // ذ
        Add('\u0631', '\uFEAD', 2); // ر
        Add('\u0632', '\uFEAF', 2); // ز
        Add('\u0633', '\uFEB1', 4); // س
        Add('\u0634', '\uFEB5', 4); // ش
        Add('\u0635', '\uFEB9', 4); // ص
        Add('\u0636', '\uFEBD', 4); // ض
        Add('\u0637', '\uFEC1', 4); // ط
        Add('\u0638', '\uFEC5', 4); // ظ
        Add('\u0639', '\uFEC9', 4); // ع
        Add('\u063A', '\uFECD', 4); // غ
        Add('\u0641', '\uFED1', 4); // ف
        Add('\u0642', '\uFED5', 4); // ق
        Add('\u0643', '\uFED9', 4); // ك (Arabic kaf)
        Add('\u0644', '\uFEDD', 4); // ل
        Add('\u0645', '\uFEE1', 4); // م
        Add('\u0646', '\uFEE5', 4); // ن
        Add('\u0647', '\uFEE9', 4); // ه
        Add('\u0648', '\uFEED', 2); // و
        Add('\u0649', '\uFEEF', 4); // ى: initial and medial live in Forms-A, see Form()
        Add('\u064A', '\uFEF1', 4); // ي (Arabic yeh)

        // Arabic Presentation Forms-A: Persian letters first, then the others the block covers.
        Add('\u067E', '\uFB56', 4); // پ
        Add('\u0686', '\uFB7A', 4); // چ
        Add('\u0698', '\uFB8A', 2); // ژ
        Add('\u06A9', '\uFB8E', 4); // ک (Persian keheh)
        Add('\u06AF', '\uFB92', 4); // گ
        Add('\u06CC', '\uFBFC', 4); // ی (Persian yeh, no dots when final or isolated)
        Add('\u06C0', '\uFBA4', 2); // ۀ
        Add('\u0671', '\uFB50', 2); // ٱ
        Add('\u0679', '\uFB66', 4); // ٹ
        Add('\u06A4', '\uFB6A', 4); // ڤ
        Add('\u0688', '\uFB88', 2); // ڈ
        Add('\u0691', '\uFB8C', 2); // ڑ
        Add('\u06AD', '\uFBD3', 4); // ڭ
        Add('\u06BE', '\uFBAA', 4); // ھ
        Add('\u06C1', '\uFBA6', 4); // ہ
        Add('\u06C5', '\uFBE0', 2); // ۅ
        Add('\u06C6', '\uFBD9', 2); // ۆ
        Add('\u06C7', '\uFBD7', 2); // ۇ
        Add('\u06C8', '\uFBDB', 2); // ۈ
        Add('\u06C9', '\uFBE2', 2); // ۉ
        Add('\u06CB', '\uFBDE', 2); // ۋ
        Add('\u06D0', '\uFBE4', 4); // ې
        Add('\u06D2', '\uFBAE', 2); // ے
        Add('\u06D3', '\uFBB0', 2); // ۓ
    }

    private static void Add(char letter, char isolated, byte count)
    {
        Isolated[letter - 0x0600] = isolated;
        FormCount[letter - 0x0600] = count;
    }

    /// <summary>
    /// Joining type as the shaper uses it. Letters of the Arabic block that we have no presentation
    /// forms for are treated as non-joining, so their neighbours never reach for a shape that will
    /// not be drawn.
    /// </summary>
    public static Joining JoiningOf(char c)
    {
        if (c >= 0x0600 && c <= 0x06FF)
        {
            switch (FormCount[c - 0x0600])
            {
                case 4: return Joining.Dual;
                case 2: return Joining.Right;
            }
            if (c == Tatweel) return Joining.Causing;
            return IsArabicMark(c) || c == '\u061C' ? Joining.Transparent : Joining.None;
        }
        if (c == Zwj) return Joining.Causing;
        if (c < 0x0300) return c == '\u00AD' ? Joining.Transparent : Joining.None;
        if (c <= 0x036F) return Joining.Transparent;
        if (c >= 0x08D3 && c <= 0x08FF && c != 0x08E2) return Joining.Transparent;
        return c switch
        {
            '\u200E' or '\u200F' => Joining.Transparent,
            >= '\u202A' and <= '\u202E' => Joining.Transparent,
            >= '\u2066' and <= '\u2069' => Joining.Transparent,
            >= '\uFE00' and <= '\uFE0F' => Joining.Transparent,
            >= '\uFE20' and <= '\uFE2F' => Joining.Transparent,
            _ => Joining.None,
        };
    }

    /// <summary>Combining marks of the Arabic block (harakat, Quranic marks, superscript alef).</summary>
    public static bool IsArabicMark(char c) =>
        c is >= '\u0610' and <= '\u061A'
            or >= '\u064B' and <= '\u065F'
            or '\u0670'
            or >= '\u06D6' and <= '\u06DC'
            or >= '\u06DF' and <= '\u06E4'
            or '\u06E7' or '\u06E8'
            or >= '\u06EA' and <= '\u06ED';

    /// <summary>The presentation form of a joining letter. Form: 0 isolated, 1 final, 2 initial, 3 medial.</summary>
    public static char Form(char letter, int form)
    {
        if (letter == '\u0649' && form >= 2) return form == 2 ? '\uFBE8' : '\uFBE9';
        return (char)(Isolated[letter - 0x0600] + form);
    }

    /// <summary>Whether the letter has presentation forms at all (hamza has only an isolated one).</summary>
    public static bool HasForms(char c) => c >= 0x0600 && c <= 0x06FF && FormCount[c - 0x0600] != 0;

    /// <summary>The letter a presentation form (not a ligature) stands for; '\0' for anything else.</summary>
    public static char LetterOf(char form)
    {
        if (form is '\uFBE8' or '\uFBE9') return '\u0649';
        for (int i = 0; i < Isolated.Length; i++)
            if (FormCount[i] != 0 && form >= Isolated[i] && form < Isolated[i] + FormCount[i]) return (char)(0x0600 + i);
        return '\0';
    }

    /// <summary>Every presentation form the shaper can write, in code point order.</summary>
    public static List<int> AllForms()
    {
        var forms = new List<int>();
        for (int i = 0; i < Isolated.Length; i++)
            for (int f = 0; f < FormCount[i]; f++) forms.Add(Isolated[i] + f);
        forms.Add(0xFBE8);
        forms.Add(0xFBE9);
        for (int c = 0xFEF5; c <= 0xFEFC; c++) forms.Add(c);
        forms.Sort();
        return forms;
    }

    /// <summary>The lam-alef ligature for the alef that follows a lam, or '\0' when it is not an alef.</summary>
    public static char LamAlef(char alef, bool final)
    {
        char isolated = alef switch
        {
            '\u0622' => '\uFEF5', // لآ
            '\u0623' => '\uFEF7', // لأ
            '\u0625' => '\uFEF9', // لإ
            '\u0627' => '\uFEFB', // لا
            _ => '\0',
        };
        if (isolated == '\0') return '\0';
        return final ? (char)(isolated + 1) : isolated;
    }
}

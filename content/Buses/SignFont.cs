using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Buses;

/// <summary>
/// A 5x7 dot font for destination signs, stop plates and station names, painted into textures
/// so every sign in the game reads its own data. Portuguese accented capitals are drawn the way
/// dot-matrix signs draw them: the letter five dots tall with its accent in the two rows above
/// (the cedilla below); lower-case letters show as capitals.
/// </summary>
public static class SignFont
{
    public const int GlyphWidth = 5, GlyphHeight = 7;

    // Seven rows of five dots per glyph, top row first.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "01110 10001 10001 11111 10001 10001 10001", ['B'] = "11110 10001 10001 11110 10001 10001 11110",
        ['C'] = "01110 10001 10000 10000 10000 10001 01110", ['D'] = "11110 10001 10001 10001 10001 10001 11110",
        ['E'] = "11111 10000 10000 11110 10000 10000 11111", ['F'] = "11111 10000 10000 11110 10000 10000 10000",
        ['G'] = "01110 10001 10000 10111 10001 10001 01111", ['H'] = "10001 10001 10001 11111 10001 10001 10001",
        ['I'] = "01110 00100 00100 00100 00100 00100 01110", ['J'] = "00111 00010 00010 00010 00010 10010 01100",
        ['K'] = "10001 10010 10100 11000 10100 10010 10001", ['L'] = "10000 10000 10000 10000 10000 10000 11111",
        ['M'] = "10001 11011 10101 10101 10001 10001 10001", ['N'] = "10001 10001 11001 10101 10011 10001 10001",
        ['O'] = "01110 10001 10001 10001 10001 10001 01110", ['P'] = "11110 10001 10001 11110 10000 10000 10000",
        ['Q'] = "01110 10001 10001 10001 10101 10010 01101", ['R'] = "11110 10001 10001 11110 10100 10010 10001",
        ['S'] = "01111 10000 10000 01110 00001 00001 11110", ['T'] = "11111 00100 00100 00100 00100 00100 00100",
        ['U'] = "10001 10001 10001 10001 10001 10001 01110", ['V'] = "10001 10001 10001 10001 10001 01010 00100",
        ['W'] = "10001 10001 10001 10101 10101 10101 01010", ['X'] = "10001 10001 01010 00100 01010 10001 10001",
        ['Y'] = "10001 10001 01010 00100 00100 00100 00100", ['Z'] = "11111 00001 00010 00100 01000 10000 11111",
        ['0'] = "01110 10001 10011 10101 11001 10001 01110", ['1'] = "00100 01100 00100 00100 00100 00100 01110",
        ['2'] = "01110 10001 00001 00010 00100 01000 11111", ['3'] = "11111 00010 00100 00010 00001 10001 01110",
        ['4'] = "00010 00110 01010 10010 11111 00010 00010", ['5'] = "11111 10000 11110 00001 00001 10001 01110",
        ['6'] = "00110 01000 10000 11110 10001 10001 01110", ['7'] = "11111 00001 00010 00100 01000 01000 01000",
        ['8'] = "01110 10001 10001 01110 10001 10001 01110", ['9'] = "01110 10001 10001 01111 00001 00010 01100",
        ['-'] = "00000 00000 00000 11111 00000 00000 00000", ['.'] = "00000 00000 00000 00000 00000 01100 01100",
        ['/'] = "00001 00010 00010 00100 01000 01000 10000", [':'] = "00000 01100 01100 00000 01100 01100 00000",
        ['('] = "00010 00100 01000 01000 01000 00100 00010", [')'] = "01000 00100 00010 00010 00010 00100 01000",
        ['\''] = "00100 00100 00000 00000 00000 00000 00000", [' '] = "00000 00000 00000 00000 00000 00000 00000",
        ['Á'] = Accent(Acute, A5), ['À'] = Accent(Grave, A5), ['Â'] = Accent(Circumflex, A5), ['Ã'] = Accent(Tilde, A5),
        ['É'] = Accent(Acute, E5), ['Ê'] = Accent(Circumflex, E5), ['Í'] = Accent(Acute, I5),
        ['Ó'] = Accent(Acute, O5), ['Ô'] = Accent(Circumflex, O5), ['Õ'] = Accent(Tilde, O5), ['Ú'] = Accent(Acute, U5),
        ['Ç'] = "01111 10000 10000 10000 01111 00100 01100",
    };

    // Accents (two rows) over five-row capitals.
    private const string Acute = "00010 00100", Grave = "01000 00100", Circumflex = "00100 01010", Tilde = "01101 10010";
    private const string A5 = "01110 10001 11111 10001 10001", E5 = "11111 10000 11110 10000 11111", I5 = "01110 00100 00100 00100 01110";
    private const string O5 = "01110 10001 10001 10001 01110", U5 = "10001 10001 10001 10001 01110";

    private static string Accent(string accent, string letter) => accent + " " + letter;

    public static char Fold(char c)
    {
        c = char.ToUpperInvariant(c);
        return c switch
        {
            _ when Glyphs.ContainsKey(c) => c,
            'Ä' => 'A', 'È' or 'Ë' => 'E', 'Î' or 'Ì' or 'Ï' => 'I', 'Ö' or 'Ò' => 'O', 'Ü' or 'Ù' or 'Û' => 'U', 'º' or 'ª' => 'O',
            _ => ' ',
        };
    }

    /// <summary>The scene's amber of a lit sign dot.</summary>
    public static readonly Color Amber = new(1f, 0.66f, 0.1f);

    /// <summary>Dot styles a destination sign draws: round LEDs, bold LEDs (letters a dot wider), square flip dots.</summary>
    public const string StyleLed = "LED", StyleBold = "NEGRITO", StyleFlip = "PASTILHA";

    /// <summary>Dots across a front sign at its own letter size: the bigger the letters, the fewer dots the sign's width holds.</summary>
    public const int SignColumns = 60;

    /// <summary>A bus's LED destination sign for a text (amber dots, number and destination on two lines when asked); an empty text is the dark sign.</summary>
    /// <remarks>A text typed so far of <paramref name="page"/> keeps the page's lines, so typing never jumps from one line to two.</remarks>
    /// <param name="into">Painted over when it has the sign's size (a sign typed letter by letter repaints the same picture).</param>
    /// <param name="columns">Dots across the sign at least (<see cref="SignColumns"/> for the sign's own size); a longer text widens it.</param>
    public static Image DestinationSign(string text, bool twoLines, string page = "", Image? into = null,
        string style = StyleLed, int columns = SignColumns, Color? ink = null) =>
        DestinationSign(text, twoLines, page, into, null, style, columns, ink);

    /// <summary>The same, painted over whichever of <paramref name="pictures"/> has the sign's size; a new size joins the list.</summary>
    /// <remarks>The pages of a line alternate between a few widths: each keeps its own picture, so turning pages makes no garbage.</remarks>
    public static Image DestinationSign(string text, bool twoLines, string page, List<Image>? pictures,
        string style = StyleLed, int columns = SignColumns, Color? ink = null) =>
        DestinationSign(text, twoLines, page, null, pictures, style, columns, ink);

    // Painted over `into` when it has the size, else over the picture of that size in `pictures` (one is added when none has it).
    private static Image DestinationSign(string text, bool twoLines, string page, Image? into, List<Image>? pictures,
        string style, int columns, Color? ink)
    {
        // As wide as the whole page, so the dots keep their size while it is typed.
        foreach (var l in BusMaterials.SplitSign(page, twoLines)) columns = Math.Max(columns, Measure(l, style));
        bool flip = style == StyleFlip, bold = style == StyleBold;
        var lines = LinesOf(text, twoLines, page);
        const int dot = 3, margin = 2;
        if (pictures != null)
        {
            var (w, h) = PaintSize(lines, dot, margin, columns, bold);
            foreach (var p in pictures) if (p.Width == w && p.Height == h) { into = p; break; }
            if (into == null)
            {
                if (pictures.Count >= MaxSignPictures) pictures.RemoveAt(0);
                into = TexturePainter.Solid(w, h, default);
                pictures.Add(into);
            }
        }
        return Paint(lines, ink ?? Amber, new Color(0.03f, 0.03f, 0.03f), dot, margin, led: !flip, minColumns: columns, into: into, bold: bold, flip: flip);
    }

    private const int MaxSignPictures = 6;

    private static (int Width, int Height) PaintSize(string[] lines, int dot, int margin, int minColumns, bool bold)
    {
        int widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, l.Length == 0 ? 0 : l.Length * Advance(bold) - 1);
        int cols = Math.Max(minColumns, widest) + margin * 2;
        int rows = Math.Max(1, lines.Length) * (GlyphHeight + 1) - 1 + margin * 2;
        return (cols * dot, rows * dot);
    }

    /// <summary>
    /// What a sign shows of a typed text: capitals, the accents the dots draw, anything else as a
    /// space, and no more than <paramref name="max"/> letters.
    /// </summary>
    public static string Letter(string? text, int max)
    {
        if (string.IsNullOrEmpty(text) || max <= 0) return "";
        var chars = new char[Math.Min(text.Length, max)];
        for (int i = 0; i < chars.Length; i++) chars[i] = Fold(text[i]);
        return new string(chars);
    }

    private static string[] LinesOf(string text, bool twoLines, string page)
    {
        if (page.Length <= text.Length || !page.StartsWith(text, StringComparison.Ordinal)) return BusMaterials.SplitSign(text, twoLines);
        var whole = BusMaterials.SplitSign(page, twoLines);
        if (whole.Length < 2) return new[] { text };
        int first = whole[0].Length, second = page.Length - whole[1].Length;
        return text.Length <= first ? new[] { text, "" } : new[] { whole[0], text[Math.Min(second, text.Length)..] };
    }

    /// <summary>Dots wide of a text with one dot between letters.</summary>
    public static int Measure(string text) => text.Length == 0 ? 0 : text.Length * (GlyphWidth + 1) - 1;

    /// <summary>Dots wide of a text in a sign style (bold letters are a dot wider).</summary>
    public static int Measure(string text, string style) => text.Length == 0 ? 0 : text.Length * Advance(style == StyleBold) - 1;

    private static int Advance(bool bold) => GlyphWidth + (bold ? 2 : 1);

    public static bool Dot(char c, int x, int y)
    {
        var g = Glyphs[Fold(c)];
        return g[y * (GlyphWidth + 1) + x] == '1';
    }

    // A bold letter is the letter and itself a dot to the right.
    private static bool BoldDot(char c, int x, int y) =>
        (x < GlyphWidth && Dot(c, x, y)) || (x > 0 && Dot(c, x - 1, y));

    /// <summary>
    /// A sign texture: the text centred in dots of <paramref name="dot"/> pixels on a background,
    /// one or two lines. Unlit LED look when <paramref name="led"/> (unlit dots are drawn dim).
    /// </summary>
    /// <param name="bold">Letters a dot wider.</param>
    /// <param name="flip">Square dots filling their cells, unlit ones dark grey (flip dots), in place of round lit LEDs.</param>
    public static Image Paint(string[] lines, Color ink, Color background, int dot = 3, int margin = 2, bool led = false, int minColumns = 0, Image? into = null,
        bool bold = false, bool flip = false)
    {
        lines = lines.Length == 0 ? new[] { "" } : lines;
        var (pw, ph) = PaintSize(lines, dot, margin, minColumns, bold);
        int cols = pw / dot;
        Image img;
        if (into != null && into.Width == pw && into.Height == ph)
        {
            img = into;
            TexturePainter.Fill(img, 0, 0, img.Width, img.Height, background);
        }
        else img = TexturePainter.Solid(pw, ph, background);
        var dim = flip
            ? new Color(0.16f, 0.16f, 0.15f)
            : new Color(background.R + (ink.R - background.R) * 0.12f, background.G + (ink.G - background.G) * 0.12f, background.B + (ink.B - background.B) * 0.12f);
        int advance = Advance(bold), glyphW = bold ? GlyphWidth + 1 : GlyphWidth;
        // LEDs are lamps a pixel apart; flip dots are tiles that fill their cells.
        int inset = led && !flip ? 1 : 0, size = Math.Max(1, dot - inset);
        for (int li = 0; li < lines.Length; li++)
        {
            var text = lines[li];
            int width = text.Length == 0 ? 0 : text.Length * advance - 1;
            int x0 = (cols - width) / 2, y0 = margin + li * (GlyphHeight + 1);
            if (led || flip)
                for (int y = 0; y < GlyphHeight; y++)
                    for (int x = margin; x < cols - margin; x++)
                        TexturePainter.Fill(img, x * dot + inset, (y0 + y) * dot + inset, size, size, dim);
            for (int i = 0; i < text.Length; i++)
                for (int y = 0; y < GlyphHeight; y++)
                    for (int x = 0; x < glyphW; x++)
                        if (bold ? BoldDot(text[i], x, y) : Dot(text[i], x, y))
                        {
                            int px = (x0 + i * advance + x) * dot, py = (y0 + y) * dot;
                            TexturePainter.Fill(img, px + inset, py + inset, size, size, ink);
                        }
        }
        return img;
    }
}

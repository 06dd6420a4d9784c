/*
 * Checks the destination sign at two levels. The first two tests run the whole driving scene and
 * read the sign's text and texture off the bus, once with typing and once with whole pages. The
 * others call SignFont directly and compare pictures or single glyphs dot by dot. The helpers at
 * the end turn glyphs and pictures into arrays and strings, so that one assertion compares a whole
 * image.
 */
using LinhaViva.Content.Buses;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The destination sign's pages and typing, and the sign font's accents.</summary>
public sealed class CabSignTests
{
    [Fact]
    public void Each_page_is_typed_out_a_letter_at_a_time_and_stays_a_second_more()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        var line = bus.auxControlLine!;
        line.texturesLine = new List<string> { "UM", "PAGINA", "TRES" };
        line.texturesLineNum = new List<string> { "1", "2", "3" };
        // At 60 frames a second, 0.25 s is 15 frames a letter.
        line.speedAnimLet = 0.25f;
        rig.StartEngine();
        var front = bus.rend!;
        // Waits for the second page, whose first letter differs from the first page's, so that
        // timing starts at a known page change. "UM" takes about 2 × 0.25 + 1 = 1.5 s, well inside
        // the 4 s.
        Assert.True(rig.RunUntil(() => front.Text == "P", 4f), $"the sign shows '{front.Text}'");
        Assert.Equal("2", bus.rendAuxFront!.Text);
        Assert.Equal("P", bus.rendLat!.Text);

        // One letter every 0.25 s: "PAGINA" is whole after 1.25 s more.
        float t0 = rig.E.Time.Time;
        var times = new List<(float At, string Text)> { (0f, "P") };
        // Ends at the first letter of the third page; the 5 s limit keeps a sign that stops
        // changing from looping here for good.
        while (front.Text != "T" && rig.E.Time.Time - t0 < 5f)
        {
            rig.Frame();
            // A text is noted just when it changes, with its time since "P" appeared, so the list
            // holds one entry per step of typing.
            if (times[^1].Text != front.Text) times.Add((rig.E.Time.Time - t0, front.Text));
        }
        Assert.Equal(new[] { "P", "PA", "PAG", "PAGI", "PAGIN", "PAGINA", "T" }, times.Select(x => x.Text));
        // A letter every 0.25 s to within a frame (a wait of 15 frames may round to 16).
        for (int i = 1; i <= 5; i++) Assert.InRange(times[i].At - times[i - 1].At, 0.25f - 0.02f, 0.25f + 0.02f);
        // Whole at about 1.25 s, then one second more (the page's time is 6 × 0.25 + 1).
        Assert.Equal(2.5f, times[6].At, 0.07f);
        Assert.Equal("3", bus.rendAuxFront.Text);

        rig.Hub.MotorOFF();
        rig.Run(1f);
        Assert.Equal("", front.Text);
        Assert.Equal("", bus.rendAuxFront.Text);
    }

    [Fact]
    public void The_sign_key_with_ctrl_turns_the_page_and_the_sign_is_repainted()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        bus.auxControlLine!.texturesLine = new List<string> { "203 JD ERVEIRAS", "203 RUA DO PINHÃO" };
        // Without the typing animation a page appears whole, so the text can be compared right
        // after the key press.
        bus.auxControlLine.animLetreiroBus = false;
        var texture = (Texture)bus.rend!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!;
        rig.StartEngine();
        // Read after the engine start, so a higher number later comes from the page turn and not
        // from the first painting.
        int version = texture.Version;
        // Keypad 7 alone opens the sign menu; with Ctrl it turns the page.
        rig.E.Input.SetKeyState(KeyCode.LeftControl, true);
        rig.Tap(KeyCode.Keypad7);
        rig.E.Input.SetKeyState(KeyCode.LeftControl, false);
        Assert.Equal("203 RUA DO PINHÃO", bus.rend.Text);
        Assert.True(texture.Version > version);
        // The expected picture is painted afresh, which ties the texture on the bus to the text it
        // claims to show.
        Assert.Equal(Pixels(SignFont.DestinationSign("203 RUA DO PINHÃO", true)), Pixels(texture.Image));
    }

    [Fact]
    public void Pages_of_different_widths_each_keep_their_picture_so_turning_pages_makes_none_new()
    {
        // The caller owns this list; DestinationSign looks in it for a picture to paint over and
        // adds one when none fits.
        var pictures = new List<LinhaViva.Platform.Services.Image>();
        const string shortPage = "203 JD ERVEIRAS", longPage = "203 TERMINAL JARDIM DAS ERVEIRAS VIA CENTRO";
        // The first argument is the text to paint and the third the whole page, which settles the
        // picture's size.
        var a = SignFont.DestinationSign(shortPage, true, shortPage, pictures);
        var b = SignFont.DestinationSign(longPage, true, longPage, pictures);
        Assert.NotEqual(a.Width, b.Width);
        // Back and forth, and typed letter by letter: the same two pictures, painted over.
        Assert.Same(a, SignFont.DestinationSign("203 J", true, shortPage, pictures));
        Assert.Same(b, SignFont.DestinationSign(longPage, true, longPage, pictures));
        var again = SignFont.DestinationSign(shortPage, true, shortPage, pictures);
        Assert.Same(a, again);
        Assert.Equal(2, pictures.Count);
        // A reused picture must equal a fresh one, so nothing of the text painted before may
        // remain in it.
        Assert.Equal(Pixels(SignFont.DestinationSign(shortPage, true)), Pixels(again));
    }

    [Theory]
    [InlineData("2")]
    [InlineData("203 ")]
    [InlineData("203 JD ERV")]
    public void A_page_typed_so_far_keeps_the_whole_pages_two_lines(string typed)
    {
        const string page = "203 JD ERVEIRAS";
        var whole = SignFont.DestinationSign(page, true);
        var part = SignFont.DestinationSign(typed, true, page);
        Assert.Equal((whole.Width, whole.Height), (part.Width, part.Height));
        // The number's line is the same once it is typed: the destination follows on the second.
        if (typed.Length >= 4) Assert.Equal(Pixels(Rows(whole, 0, whole.Height / 2)), Pixels(Rows(part, 0, part.Height / 2)));
    }

    /// <summary>
    /// Copies a band of rows into a picture of its own, so that the upper line of two signs can be
    /// compared without the lower one.
    /// </summary>
    private static LinhaViva.Platform.Services.Image Rows(LinhaViva.Platform.Services.Image img, int from, int count)
    {
        var o = new LinhaViva.Platform.Services.Image(img.Width, count);
        for (int y = 0; y < count; y++)
            for (int x = 0; x < img.Width; x++) o.SetPixel(x, y, img.GetPixel(x, from + y));
        return o;
    }

    public static TheoryData<char, char> Accented => new()
    {
        { 'Ã', 'A' }, { 'Á', 'A' }, { 'Â', 'A' }, { 'À', 'A' }, { 'É', 'E' }, { 'Ê', 'E' }, { 'Í', 'I' },
        { 'Ó', 'O' }, { 'Ô', 'O' }, { 'Õ', 'O' }, { 'Ú', 'U' }, { 'Ç', 'C' },
    };

    [Theory]
    [MemberData(nameof(Accented))]
    public void Accented_capitals_have_glyphs_of_their_own_and_lower_case_draws_the_same(char accented, char plain)
    {
        Assert.NotEqual(Glyph(plain), Glyph(accented));
        Assert.Equal(Glyph(accented), Glyph(char.ToLowerInvariant(accented)));
        // Compares the glyph with those of the other eleven letters, so no two accents may share a
        // drawing.
        foreach (var (other, _) in AccentedPairs())
            if (other != accented) Assert.NotEqual(Glyph(other), Glyph(accented));
    }

    [Fact]
    public void The_tilde_of_Pinhao_shows_on_the_sign()
    {
        var with = SignFont.Paint(new[] { "RUA DO PINHÃO" }, Color.White, Color.Black);
        var without = SignFont.Paint(new[] { "RUA DO PINHAO" }, Color.White, Color.Black);
        Assert.NotEqual(Pixels(without), Pixels(with));
        // The tilde sits in the two dot rows above the letter, where a plain A is dark.
        Assert.True(Glyph('Ã')[..10].Contains(true));
        // The same mark stands over both letters, so their top dots agree although the letters
        // below differ.
        Assert.Equal(Glyph('Ã')[..10], Glyph('Õ')[..10]);
    }

    /// <summary>
    /// Theory rows come out as object arrays, so each cell is cast back to a character.
    /// </summary>
    private static IEnumerable<(char, char)> AccentedPairs() => Accented.Select(r => ((char)r[0], (char)r[1]));

    /// <summary>
    /// Lays the dots out row after row from the top, which is why a leading slice of the array is
    /// the top of the glyph.
    /// </summary>
    private static bool[] Glyph(char c)
    {
        var dots = new bool[SignFont.GlyphWidth * SignFont.GlyphHeight];
        for (int y = 0; y < SignFont.GlyphHeight; y++)
            for (int x = 0; x < SignFont.GlyphWidth; x++) dots[y * SignFont.GlyphWidth + x] = SignFont.Dot(c, x, y);
        return dots;
    }

    /// <summary>
    /// Joins the colour hash of each pixel in row order, so one string comparison covers the whole
    /// picture.
    /// </summary>
    private static string Pixels(LinhaViva.Platform.Services.Image img)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) sb.Append(img.GetPixel(x, y).GetHashCode()).Append(',');
        return sb.ToString();
    }
}

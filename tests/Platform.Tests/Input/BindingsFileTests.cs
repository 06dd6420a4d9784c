/*
 * Exercises BindingsFile, which saves an InputActions set as XML under a numbered folder and loads
 * it back. The tests start from Fresh, which builds an engine with three known actions, then write
 * a file through Put or BindingsFile.Save, load it, and compare the bindings and the log. Dump
 * turns the bindings into text, so "nothing changed" is one string comparison. Together they pin
 * two levels of failure: a document that is malformed or over a limit is rejected whole, while an
 * unusable entry in a well-formed document is skipped and the others apply.
 */
using System.Text;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Input;

public class BindingsFileTests
{
    private const float Dt = 1 / 60f;
    private const int Example = 3;
    /// <summary>
    /// Must agree with Example: folder number 3 gives "/example_3". Inside this class the name
    /// hides System.IO.Path.
    /// </summary>
    private const string Path = "/example_3/input_config.xml";

    /// <summary>
    /// Gives a test its own engine, so bindings, files and log lines start clean. Buzina has two
    /// bindings of different sources, Porta1 one key and FreioG27 a pedal axis, and later asserts
    /// rely on these defaults. The cast needs ForTests to supply a MemoryLog and throws otherwise.
    /// </summary>
    private static (Engine Engine, InputActions Actions, MemoryLog Log) Fresh()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("Buzina", InputBinding.ForKey(KeyCode.H), InputBinding.ForButton(5));
        a.DefineButton("Porta1", InputBinding.ForKey(KeyCode.F1));
        a.DefineAxis("FreioG27", InputBinding.ForPedal(4));
        return (e, a, (MemoryLog)e.Log);
    }

    /// <summary>Every field of every binding, so a round trip that drops or bends one shows.</summary>
    private static string Dump(InputActions a) => string.Join("\n", a.ToData().Actions.Select(x =>
        $"{x.Name} axis={x.IsAxis}: " + string.Join(" | ", x.Bindings.Select(b =>
            $"{b.Source} {b.Key} pad={b.Gamepad} i={b.Index} v={b.Value} inv={b.Invert} dz={b.DeadZone} " +
            $"in={b.InputMin}..{b.InputMax} out={b.OutputMin}..{b.OutputMax} press={b.PressThreshold}"))));

    /// <summary>
    /// GetBytes adds no byte order mark, so the loader sees the text from its first character.
    /// </summary>
    private static void Put(Engine e, string text) => Put(e, Encoding.UTF8.GetBytes(text));

    private static void Put(Engine e, byte[] bytes)
    {
        e.Data.CreateDirectory("/example_3");
        e.Data.WriteAllBytes(Path, bytes);
    }

    /// <summary>
    /// Saves from one engine and loads into a second that still has the default bindings, so a
    /// field the file loses shows up as a difference in Dump. The bytes are copied across because
    /// the two engines have separate data stores.
    /// </summary>
    [Fact]
    public void Save_then_load_restores_every_binding_field_into_a_manager_with_other_bindings()
    {
        var (e1, a1, _) = Fresh();
        a1.SetBindings("Buzina", new[] { InputBinding.ForKey(KeyCode.JoystickButton3), InputBinding.ForButton(7, gamepad: 2, value: 0.25f) });
        a1.SetBindings("Porta1", Array.Empty<InputBinding>()); // a player may unbind an action
        // Sets many fields at once, to values unlike one another, so that two swapped fields show
        // as well as a missing one. Numbers such as -0.8 have no exact binary form, so their text
        // in the file must parse back to the same float.
        var odd = new InputBinding
        {
            Source = BindingSource.GamepadAxis, Index = 6, Gamepad = 1, Invert = true, DeadZone = 0.125f,
            InputMin = -0.8f, InputMax = 0.9f, OutputMin = 0f, OutputMax = 1f, PressThreshold = 0.3f,
        };
        a1.SetBindings("FreioG27", new[] { odd, InputBinding.ForKey(KeyCode.KeypadEnter, -0.7f) });

        Assert.True(BindingsFile.Save(a1, e1.Data, Example, e1.Log));
        Assert.True(e1.Data.FileExists(Path));

        var (e2, a2, log2) = Fresh();
        e2.Data.CreateDirectory("/example_3");
        e2.Data.WriteAllBytes(Path, e1.Data.ReadAllBytes(Path, BindingsFile.MaxBytes));
        Assert.Equal(BindingsFileStatus.Loaded, BindingsFile.Load(a2, e2.Data, Example, e2.Log));
        Assert.Equal(Dump(a1), Dump(a2));
        // A file that Save wrote must load without a skipped entry, and a skip would leave a line
        // here.
        Assert.Empty(log2.Lines);

        // And the loaded bindings drive the actions.
        e2.Input.SetGamepad(0, true);
        // Button 3 on pad 0 matches neither default of Buzina (key H, button 5) nor the loaded
        // button 7 on pad 2. It can reach the action just through the loaded JoystickButton3 key,
        // which stands for button 3 on any controller.
        e2.Input.SetGamepadButton(0, 3, true);
        e2.Tick(Dt);
        Assert.True(a2.GetButtonDown("Buzina"));
    }

    /// <summary>
    /// Having no file is a normal state, so it has its own status and stays silent, unlike
    /// Rejected, which logs.
    /// </summary>
    [Fact]
    public void A_missing_file_keeps_the_bindings_and_logs_nothing()
    {
        var (e, a, log) = Fresh();
        var before = Dump(a);
        Assert.Equal(BindingsFileStatus.Missing, BindingsFile.Load(a, e.Data, Example, e.Log));
        Assert.Equal(before, Dump(a));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// int.MinValue is here because negating it overflows back to itself, so a check built on the
    /// absolute value would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_folder_number_is_refused_for_saving_and_loading(int n)
    {
        var (e, a, log) = Fresh();
        Assert.Null(BindingsFile.PathFor(n));
        Assert.False(BindingsFile.Save(a, e.Data, n, e.Log));
        Assert.Equal(BindingsFileStatus.Rejected, BindingsFile.Load(a, e.Data, n, e.Log));
        // The refusal must come before any folder is made, so the root is still empty after both
        // calls.
        Assert.Empty(e.Data.ListDirectories("/"));
        // One line from Save and one from Load.
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// A plain file occupies the folder's name, so the save cannot put anything beneath it. The
    /// failure must come back as false with a log line, not as an exception.
    /// </summary>
    [Fact]
    public void A_save_that_cannot_write_returns_false_with_one_log_line()
    {
        var (e, a, log) = Fresh();
        e.Data.WriteAllText("/example_3", "a file where the folder should be");
        Assert.False(BindingsFile.Save(a, e.Data, Example, e.Log));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// A valid entry that would replace Buzina's H and button 5 with Z alone. Placed inside a
    /// broken document, it reveals a loader that applies entries before it has checked the whole
    /// file.
    /// </summary>
    private const string Good = "<action name=\"Buzina\"><key name=\"Z\"/></action>";

    public static TheoryData<string, byte[]> Broken()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        // Each entity refers ten times to the one before, so l9 would expand to 10^9 copies of
        // "ha", two billion characters, from a file of modest size.
        var laughs = new StringBuilder("<!DOCTYPE inputConfig [<!ENTITY l0 \"ha\">");
        for (int i = 1; i <= 9; i++) laughs.Append($"<!ENTITY l{i} \"&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};&l{i - 1};\">");
        laughs.Append("]><inputConfig><action name=\"Buzina\"><key name=\"&l9;\"/></action></inputConfig>");
        // The padding is legal white space and by itself fills MaxBytes, so the size is the one
        // thing wrong with this document.
        var huge = "<inputConfig>" + Good + new string(' ', BindingsFile.MaxBytes) + "</inputConfig>";
        // Good plus MaxEntries more makes one entry over the limit. All of them name known
        // actions, so the count alone is at fault.
        var many = "<inputConfig>" + Good + string.Concat(Enumerable.Repeat("<action name=\"Porta1\"/>", BindingsFile.MaxEntries)) + "</inputConfig>";
        var crowded = "<inputConfig><action name=\"Buzina\">" + string.Concat(Enumerable.Repeat("<key name=\"Z\"/>", BindingsFile.MaxBindingsPerEntry + 1)) + "</action></inputConfig>";
        // Each row is a label and the raw file content. In rows such as "broken after a good
        // entry" and "garbage after the root", the error comes after Good has been read, so a
        // rejection there must also leave Buzina untouched.
        return new TheoryData<string, byte[]>
        {
            { "internal DTD", U("<!DOCTYPE inputConfig [<!ENTITY z \"Z\">]><inputConfig><action name=\"Buzina\"><key name=\"&z;\"/></action></inputConfig>") },
            { "external entity", U("<!DOCTYPE inputConfig [<!ENTITY z SYSTEM \"file:///etc/hostname\">]><inputConfig><action name=\"Buzina\"><key name=\"&z;\"/></action></inputConfig>") },
            { "billion laughs", U(laughs.ToString()) },
            { "over the size limit", U(huge) },
            { "too many entries", U(many) },
            { "too many bindings in one entry", U(crowded) },
            { "broken after a good entry", U("<inputConfig>" + Good + "<action name=\"Porta1\">") },
            { "garbage after the root", U("<inputConfig>" + Good + "</inputConfig><x/>") },
            { "wrong root element", U("<bindings>" + Good + "</bindings>") },
            { "another format version", U("<inputConfig version=\"2\">" + Good + "</inputConfig>") },
            { "not XML", U("Buzina=Z") },
            { "empty", Array.Empty<byte>() },
            { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x3C, 0x00, 0xD8, 0x00, 0x00 } },
        };
    }

    /// <summary>
    /// Rejected means three things together: the status, bindings identical to those before, and
    /// one log line that names the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_hostile_file_changes_nothing_and_logs_one_line(string what, byte[] bytes)
    {
        var (e, a, log) = Fresh();
        var before = Dump(a);
        Put(e, bytes);
        Assert.Equal(BindingsFileStatus.Rejected, BindingsFile.Load(a, e.Data, Example, e.Log));
        // Compares with Assert.True instead of Assert.Equal so that the row's label becomes the
        // failure message.
        Assert.True(before == Dump(a), what);
        Assert.Single(log.Lines);
        Assert.Contains(Path, log.Lines[0]);
    }

    /// <summary>
    /// Each row puts one faulty entry after a good one for Porta1. An entry whose bindings are all
    /// unusable leaves the action as it was (H). If at least one is usable, the usable ones replace
    /// the old list, as in the last row, where Banana is dropped and Z stays.
    /// </summary>
    [Theory]
    // entry, Buzina's keys afterwards
    [InlineData("<action name=\"NaoExiste\"><key name=\"Z\"/></action>", "H")]
    [InlineData("<axis name=\"Buzina\"><key name=\"Z\"/></axis>", "H")]                 // wrong kind
    [InlineData("<acao name=\"Buzina\"><key name=\"Z\"/></acao>", "H")]                 // wrong element name
    [InlineData("<action><key name=\"Z\"/></action>", "H")]                             // no name
    [InlineData("<action name=\"Buzina\"><key name=\"z\"/></action>", "H")]             // names are case-sensitive
    [InlineData("<action name=\"Buzina\"><key name=\"None\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><key name=\" Z\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><tecla name=\"Z\"/></action>", "H")]           // wrong binding element
    [InlineData("<action name=\"Buzina\"><padButton index=\"20\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><padButton index=\"-1\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><padButton index=\"1\" pad=\"4\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><padAxis index=\"8\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><padAxis index=\"2\" deadZone=\"NaN\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><padAxis index=\"2\" outputMax=\"1e30\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><padAxis index=\"2\" invert=\"yes\"/></action>", "H")]
    [InlineData("<action name=\"Buzina\"><key name=\"Banana\"/><key name=\"Z\"/></action>", "Z")] // the good one stays
    public void Unusable_entries_are_skipped_with_one_line_and_the_rest_of_the_file_applies(string entry, string buzinaKeys)
    {
        var (e, a, log) = Fresh();
        Put(e, "<inputConfig version=\"1\"><action name=\"Porta1\"><key name=\"F12\"/></action>" + entry + "</inputConfig>");
        Assert.Equal(BindingsFileStatus.Loaded, BindingsFile.Load(a, e.Data, Example, e.Log));

        Assert.Equal(new[] { KeyCode.F12 }, a.GetBindings("Porta1").Select(b => b.Key));
        // Pad bindings are filtered out, so the default button 5 does not appear in the expected
        // text. A pad row accepted by mistake would still fail, because it would replace H and
        // leave an empty string.
        Assert.Equal(buzinaKeys, string.Join(",", a.GetBindings("Buzina").Where(b => b.Source == BindingSource.Key).Select(b => KeyNames.Name(b.Key))));
        Assert.Single(log.Lines);
        Assert.Contains("skipped 1", log.Lines[0]);
    }

    /// <summary>
    /// The log must not grow with the number of bad entries: 300 unknown names yield a count and a
    /// line under 400 characters.
    /// </summary>
    [Fact]
    public void Hundreds_of_bad_entries_still_make_a_single_short_log_line()
    {
        var (e, a, log) = Fresh();
        var body = string.Concat(Enumerable.Range(0, 300).Select(i => $"<action name=\"X{i}\"/>"));
        Put(e, "<inputConfig>" + body + "</inputConfig>");
        Assert.Equal(BindingsFileStatus.Loaded, BindingsFile.Load(a, e.Data, Example, e.Log));
        Assert.Single(log.Lines);
        Assert.Contains("skipped 300", log.Lines[0]);
        Assert.True(log.Lines[0].Length < 400);
    }

    /// <summary>
    /// An entry replaces its action's whole list, while an action without an entry is left alone.
    /// Here Buzina loses both H and button 5 and ends with button 2, and Porta1 keeps F1. The line
    /// breaks and the XML comment must not count as entries.
    /// </summary>
    [Fact]
    public void Entries_the_file_leaves_out_keep_their_bindings()
    {
        var (e, a, _) = Fresh();
        Put(e, "<inputConfig>\n  <!-- only the horn -->\n  <action name=\"Buzina\">\n    <padButton index=\"2\"/>\n  </action>\n</inputConfig>");
        BindingsFile.Load(a, e.Data, Example, e.Log);
        Assert.Equal(new[] { BindingSource.GamepadButton }, a.GetBindings("Buzina").Select(b => b.Source));
        Assert.Equal(2, a.GetBindings("Buzina")[0].Index);
        Assert.Equal(new[] { KeyCode.F1 }, a.GetBindings("Porta1").Select(b => b.Key));
        Assert.Equal(0f, a.GetBindings("FreioG27")[0].OutputMin);
    }
}

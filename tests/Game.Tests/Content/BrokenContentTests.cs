using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Content;

public class BrokenContentTests
{
    [Fact]
    public void The_fixtures_themselves_are_valid()
    {
        Assert.Equal("MINI", BusModelFormat.Parse("Buses/MINI.json", Fixtures.Bus).Name);
        var map = MapFormat.Parse("Maps/MINIMAPA.json", Fixtures.Map);
        Assert.Single(map.Lines);
    }

    [Theory]
    [InlineData("\"radius\": 0.5", "\"radius\": 3", "wheels.radius", "must be between")]
    [InlineData("\"type\": \"NORMAL\"", "\"type\": \"TROLEBUS\"", "type", "must be one of")]
    [InlineData("\"gears\": [30, 55, 70]", "\"gears\": [30, 25, 70]", "gears[1]", "must be above")]
    [InlineData("{ \"number\": 2,", "{ \"number\": 3,", "sections", "door 2 is missing")]
    [InlineData("\"turnstile\": true", "\"turnstile\": false", "sections", "turnstile")]
    [InlineData("\"driven\": true", "\"driven\": false", "sections", "exactly one axle must be driven")]
    [InlineData("\"z\": 3.7, \"width\": 1.0", "\"z\": 2.4, \"width\": 1.0", "sections[0].doors", "overlaps the wheel arch")]
    [InlineData("\"mass\": 900", "\"mass\": \"heavy\"", "sections[0].mass", "must be a number")]
    [InlineData("\"livery\"", "\"librey\"", "librey", "unknown field")]
    [InlineData("\"wheels\": {", "\"rodas\": {", "rodas", "unknown field")]
    public void A_broken_bus_file_names_the_file_the_field_and_the_fault(string find, string replace, string field, string problem)
    {
        Assert.Contains(find, Fixtures.Bus);
        var e = Assert.Throws<ContentLoadException>(() => BusModelFormat.Parse("Buses/MINI.json", Fixtures.Bus.Replace(find, replace)));
        Assert.Equal("Buses/MINI.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"Buses/MINI.json: {field}: ", e.Message);
    }

    [Theory]
    [InlineData("\"to\": \"B\" }", "\"to\": \"Z\" }", "roads[0].to", "no node \"Z\"")]
    [InlineData("\"road\": \"BC\"", "\"road\": \"XY\"", "stops[1].road", "no road \"XY\"")]
    [InlineData("\"T2\", \"S2\", \"T1\"]", "\"T2\", \"S2\"]", "lines[0].stops", "must end at the stop it starts from")]
    [InlineData("[\"T1\", \"S1\", \"T2\", \"S2\", \"T1\"]", "[\"T1\", \"S2\", \"T2\", \"S1\", \"T1\"]", "lines[0].stops[2]", "is not on the route")]
    [InlineData("\"at\": 0.5 },\n    { \"id\": \"T2\"", "\"at\": 0.5, \"side\": \"esquerda\" },\n    { \"id\": \"T2\"", "lines[0].stops[1]", "is not on the route")]
    [InlineData("\"route\": [\"A\", \"B\", \"C\", \"D\", \"A\"]", "\"route\": [\"A\", \"C\", \"D\", \"A\"]", "lines[0].route[1]", "no road joins \"A\" and \"C\"")]
    [InlineData("\"category\": \"linesConfig\"", "\"category\": \"linhas\"", "lines[0].category", "must be one of")]
    [InlineData("{ \"id\": \"D\", \"at\": [-100, 100] }", "{ \"id\": \"D\", \"at\": [-100, 900] }", "nodes[3].at", "outside the ground")]
    [InlineData("{ \"id\": \"B\", \"at\": [100, -100] }", "{ \"id\": \"A\", \"at\": [100, -100] }", "nodes[1].id", "used by another node")]
    public void A_broken_map_file_names_the_file_the_field_and_the_fault(string find, string replace, string field, string problem)
    {
        Assert.Contains(find, Fixtures.Map);
        var e = Assert.Throws<ContentLoadException>(() => MapFormat.Parse("Maps/MINIMAPA.json", Fixtures.Map.Replace(find, replace)));
        Assert.Equal("Maps/MINIMAPA.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Theory]
    [InlineData("{ \"name\": ", "line 1")]
    [InlineData("[1, 2, 3]", "")]
    public void A_file_that_is_not_a_json_object_is_refused_with_its_line(string text, string field)
    {
        var e = Assert.Throws<ContentLoadException>(() => BusModelFormat.Parse("Buses/X.json", text));
        Assert.Equal("Buses/X.json", e.File);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Deeply_nested_files_are_refused_before_they_are_walked()
    {
        var text = "{\"a\":" + string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200)) + "}";
        var e = Assert.Throws<ContentLoadException>(() => MapFormat.Parse("Maps/X.json", text));
        Assert.Contains("not valid JSON", e.Problem);
    }

    [Fact]
    public void Loading_a_scene_from_a_broken_file_shows_the_error_screen_instead_of_failing()
    {
        var source = new MemoryContentSource()
            .Add("Buses/MINI.json", Fixtures.Bus.Replace("\"radius\": 0.5", "\"radius\": -1"))
            .Add("Maps/MINIMAPA.json", Fixtures.Map);
        var engine = new Engine(EngineServices.ForTests());
        ContentScenes.RegisterAll(engine, source);
        engine.Scenes.Load("MINI");
        engine.Tick(0.02f);
        var screen = engine.Find(ContentErrorScreen.ObjectName);
        Assert.NotNull(screen);
        var texts = screen!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains(ContentLoadException.Title, texts);
        Assert.Contains(texts, t => t.StartsWith("Buses/MINI.json: wheels.radius: must be between"));
        Assert.Empty(engine.FindAllWithTag("meshBus"));
        // The valid map next to it still loads.
        engine.Scenes.Load("MINIMAPA");
        // A map is built over several frames.
        for (int i = 0; i < 100 && !engine.Scenes.IsLoaded("MINIMAPA"); i++) engine.Tick(0.02f);
        Assert.NotNull(engine.Find("MINIMAPA"));
        Assert.NotNull(engine.Find("Linha 101"));
    }
}

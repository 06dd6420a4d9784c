/*
 * Loads each registered content scene in an engine of its own and runs it briefly, expecting no
 * error on screen or in the log. SceneNames registers the scenes in a separate engine just to list
 * their names, so a newly registered scene becomes a case without any change here.
 */
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Content;

public class ContentSceneTests
{
    public static IEnumerable<object[]> SceneNames()
    {
        var e = new Engine(EngineServices.ForTests());
        ContentScenes.RegisterAll(e);
        // Sorting gives the cases a stable order, whatever order the scenes were registered in.
        return e.Scenes.RegisteredNames.Order().Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_content_scene_loads_cleanly_and_runs_a_second(string scene)
    {
        // The test keeps its own log so that it can search the lines afterwards.
        var log = new MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        ContentScenes.RegisterAll(e);
        e.Scenes.Load(scene);
        // Maps are built over several frames, then run a second.
        for (int i = 0; i < 1000 && !e.Scenes.IsLoaded(scene); i++) e.Tick(0.02f);
        // Loading may take up to 1000 ticks, 20 seconds of game time; if it takes longer, the
        // IsLoaded check below fails. These 50 ticks are the second of running.
        for (int i = 0; i < 50; i++) e.Tick(0.02f);
        Assert.True(e.Scenes.IsLoaded(scene));
        Assert.Null(e.Find(ContentErrorScreen.ObjectName));
        Assert.DoesNotContain(log.Lines, l => l.Contains("ERROR"));
        Assert.NotEmpty(e.Scenes.GetScene(scene)!.RootObjects);
        // A scene with a bus has exactly one player's bus in it.
        Assert.True(e.FindAllWithTag("meshBus").Count <= 1);
    }
}

using LinhaViva.Platform;

namespace LinhaViva.Content;

/// <summary>Registers every scene the game can load by name.</summary>
public static class Scenes
{
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        Maps.ContentScenes.RegisterAll(engine);
    }
}

using LinhaViva.Platform;

namespace LinhaViva.Content;

/// <summary>
/// A showcase of the runtime until the game's own scenes exist: lit, textured geometry, a
/// render-to-texture camera, interface widgets with Portuguese text and a generated sound.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Engine engine, Scene scene)
    {
        DemoWorld.Build(engine, scene);
        DemoHud.Build(engine, scene);
        DemoSound.Build(engine, scene);
    }
}

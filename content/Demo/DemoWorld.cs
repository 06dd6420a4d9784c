using LinhaViva.Platform;

namespace LinhaViva.Content;

/// <summary>The 3D part of the demo scene.</summary>
internal static class DemoWorld
{
    public static void Build(Engine engine, Scene scene) { }
}

using LinhaViva.Platform;

namespace LinhaViva.Content;

/// <summary>The interface and sound part of the demo scene.</summary>
internal static class DemoHud
{
    public static void Build(Engine engine, Scene scene) { }
}

using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Format;

/// <summary>What the player sees instead of a scene whose content file is broken: the title and the file's message.</summary>
public static class ContentErrorScreen
{
    public const string ObjectName = "ErroAoCarregar";

    public static GameObject Show(Engine engine, ContentLoadException error)
    {
        engine.Log.Error($"{ContentLoadException.Title}: {error.Message}");
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, sortingOrder: 100);
        var panel = UiFactory.CreatePanel(canvas.Transform, "Painel", new Color(0.08f, 0.05f, 0.05f, 0.92f), 16);
        panel.UiRect.Place(Anchor.Center, new(0, 0), new(900, 260));
        var title = UiFactory.CreateLabel(panel.Transform, "Titulo", ContentLoadException.Title, 40, new Color(1f, 0.3f, 0.25f), TextAlign.MiddleCenter);
        title.Bold = true;
        title.UiRect.Place(Anchor.Top, new(0, 30), new(860, 60));
        var text = UiFactory.CreateLabel(panel.Transform, "Mensagem", error.Message, 20, Color.White, TextAlign.MiddleCenter);
        text.Wrap = true;
        text.UiRect.Place(Anchor.Center, new(0, 30), new(860, 140));
        // The camera that draws the panel's backdrop.
        var cam = engine.CreateObject("CameraErro");
        cam.AddComponent(new Platform.Rendering.Camera { ClearFlags = Platform.Rendering.CameraClear.SolidColor, ClearColor = new Color(0.05f, 0.05f, 0.06f) });
        return canvas.GameObject;
    }

    /// <summary>Runs a scene builder; a broken content file shows its message instead of failing the load.</summary>
    public static void Guard(Engine engine, Action build)
    {
        try { build(); }
        catch (ContentLoadException e) { Show(engine, e); }
    }
}

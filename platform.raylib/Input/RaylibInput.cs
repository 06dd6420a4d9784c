namespace LinhaViva.Platform.Raylib.Input;

/// <summary>Reads keyboard, mouse and gamepads from Raylib into the engine's input state once per frame.</summary>
public sealed class RaylibInput
{
    private readonly Engine _engine;
    public RaylibInput(Engine engine) => _engine = engine;

    public void Poll() { }
}

namespace LinhaViva.Platform.Input;

/// <summary>Keyboard, mouse and controller state of the current frame, fed by the host's input backend.</summary>
public sealed class InputSystem
{
    /// <summary>Called by the engine at the start of every frame: turns the state the backend set into this frame's pressed/released edges.</summary>
    public void BeginFrame() { }
}

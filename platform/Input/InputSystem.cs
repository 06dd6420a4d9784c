namespace LinhaViva.Platform.Input;

/// <summary>Keyboard, mouse and controller state of the current frame, fed by the host's input backend.</summary>
public sealed class InputSystem
{
}

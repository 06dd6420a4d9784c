using LinhaViva.Platform;

namespace LinhaViva.Game.Settings;

/// <summary>
/// Puts the controller-input manager's bindings in place when the driving scene starts: the
/// built-in bindings, then the player's file of example set <see cref="example"/> over them.
/// </summary>
public sealed class InputBindingsLoader : Behaviour
{
    /// <summary>The bindings set of this scene ("/example_{N}/input_config.xml").</summary>
    public int example;

    protected override void Awake() =>
        DefaultBindings.Install(Engine.Input.Actions, Engine.Data, example, Engine.Log);
}

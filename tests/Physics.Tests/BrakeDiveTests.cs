using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

public class BrakeDiveTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Drag_below_the_centre_of_mass_dips_the_nose_and_slows_the_body_as_much(float height)
    {
        var e = new Engine(EngineServices.ForTests());
        Scene.Ground(e);
        var v = new Vehicle(e, "Bus");
        Scene.Run(e, 3f);
        v.Body.Velocity = new Vector3(0, 0, 12f);
        v.Body.Drag = 2f;
        v.Body.DragHeight = height;
        float dive = 0f;
        for (int i = 0; i < 25; i++)
        {
            Scene.Run(e, Scene.Step);
            dive = MathF.Max(dive, -MathF.Asin(v.Root.Transform.Forward.Y) * MathX.Rad2Deg);
        }
        if (height == 0f) Assert.True(MathF.Abs(dive) < 0.05f, $"level drag pitched {dive:0.00} degrees");
        else Assert.InRange(dive, 0.5f, 10f);
        float expected = 12f * MathF.Pow(1f / (1f + 2f * Scene.Step), 25);
        Assert.Equal(expected, v.ForwardSpeed, expected * 0.03f);
        v.Body.Drag = 0f;
        Scene.Run(e, 3f);
        Assert.True(Vector3.Dot(v.Root.Transform.Up, Vector3.UnitY) > 0.9995f, "settles level again");
    }
}

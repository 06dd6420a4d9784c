using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Weather;

/// <summary>The garage's car wash as the map builds it, with a bus-sized body driven in and out of it.</summary>
public sealed class CarWashTests
{
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public readonly Engine E;
        public readonly MemoryLog Log = new();
        public LavaJatoController Wash = null!;
        public GameObject Bus = null!;
        public Material Dirt = null!;

        public Rig(string tag = "meshBus")
        {
            E = new Engine(new EngineServices { TestDoubles = true, Log = Log });
            E.Scenes.Register("Lavagem", (e, s) =>
            {
                Wash = MapBuilder.CarWash(e, e.CreateObject("Garagem").Transform, Vector3.Zero, 0f, new Material("Pintado"));
                Bus = e.CreateObject("Corpo");
                Bus.Tag = tag;
                Bus.AddComponent(new Rigidbody { IsKinematic = true });
                Bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
                var skin = e.CreateObject("SujeiraSKIN", Bus.Transform);
                skin.Tag = LavaJatoController.DirtTag;
                Dirt = new Material("Sujeira", new Color(0.36f, 0.27f, 0.16f, 1f)) { Transparent = true };
                skin.AddComponent(new MeshRenderer(MeshBuilderBox(), Dirt));
                BusAt(-30f);
            });
            E.Scenes.Load("Lavagem");
            PhysicsWorld.Of(E);
            Run(0.1f);
        }

        private static Mesh MeshBuilderBox()
        {
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, new Vector3(2.6f, 1f, 12f), Color.White);
            return b.Build("dirt");
        }

        public void BusAt(float z) => Bus.Transform.Position = new Vector3(0, 1.6f, z);

        public void Run(float seconds)
        {
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++) E.Tick(Dt);
        }

        public Quaternion[] Pivots() => new[] { Wash.auxB1!, Wash.auxB2!, Wash.auxB3!, Wash.auxB4!, Wash.auxBV1!, Wash.auxBV2! }
            .Select(t => t.LocalRotation).ToArray();

        public int Lines(string text) => Log.Lines.Count(l => l.Contains(text));
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathX.Rad2Deg;

    [Fact]
    public void A_filthy_bus_in_the_wash_is_clean_after_a_hundred_seconds_while_the_brushes_turn()
    {
        var rig = new Rig();
        // The defaults of the machine, with the brushes at the garage's speed.
        Assert.Equal(0.01f, rig.Wash.speedCleam);
        var brushes = new[] { rig.Wash.B1, rig.Wash.B2, rig.Wash.B3, rig.Wash.B4, rig.Wash.BV1, rig.Wash.BV2 };
        Assert.All(brushes, b => Assert.NotNull(b));
        Assert.Equal(new[] { rig.Wash.auxB1, rig.Wash.auxB2, rig.Wash.auxB3, rig.Wash.auxB4, rig.Wash.auxBV1, rig.Wash.auxBV2 }, brushes.Select(b => b!.Parent));

        var still = rig.Pivots();
        rig.Run(1f);
        Assert.Equal(still, rig.Pivots());
        Assert.False(rig.Wash.stateMachine);

        rig.BusAt(0f);
        rig.Run(0.1f);
        Assert.True(rig.Wash.stateMachine);
        Assert.Equal(1, rig.Lines("Ligado"));
        Assert.True(rig.Wash.audSource!.IsPlaying);
        Assert.True(rig.Wash.waterSpray!.ActiveSelf);
        rig.Run(0.2f);
        var turned = rig.Pivots();
        for (int i = 0; i < 6; i++) Assert.True(Angle(still[i], turned[i]) > 10f, $"brush {i + 1} did not turn");
        // Side brushes about their upright axis, roof brushes about the axis across the lane.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, turned[0]).Y, 3);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitX, turned[4]).X, 3);

        rig.Run(98.5f);
        Assert.InRange(rig.Dirt.Color.A, 0.005f, 0.03f);
        rig.Run(1.5f);
        Assert.Equal(0f, rig.Dirt.Color.A, 3);
        // The paint of the dirt is kept; only its opacity went.
        Assert.Equal((0.36f, 0.27f, 0.16f), (rig.Dirt.Color.R, rig.Dirt.Color.G, rig.Dirt.Color.B));

        rig.BusAt(-30f);
        rig.Run(0.1f);
        Assert.False(rig.Wash.stateMachine);
        Assert.Equal(1, rig.Lines("Desligado"));
        Assert.False(rig.Wash.audSource.IsPlaying || rig.Wash.waterSpray.ActiveSelf);
        var stopped = rig.Pivots();
        rig.Run(1f);
        Assert.Equal(stopped, rig.Pivots());
    }

    [Fact]
    public void Dirt_gathered_while_in_the_wash_is_washed_off_from_where_it_stands()
    {
        var rig = new Rig();
        rig.Dirt.Color = rig.Dirt.Color with { A = 0.2f };
        rig.Run(0.1f);
        rig.BusAt(0f);
        rig.Run(5f);
        Assert.Equal(0.15f, rig.Dirt.Color.A, 2);
        // A splash of mud meanwhile: cleaning goes on from the dirtier look.
        rig.Dirt.Color = rig.Dirt.Color with { A = 0.6f };
        rig.Run(10f);
        Assert.Equal(0.5f, rig.Dirt.Color.A, 2);
    }

    [Fact]
    public void A_traffic_car_driving_through_does_not_start_the_wash()
    {
        var rig = new Rig(tag: "carAI");
        var still = rig.Pivots();
        rig.BusAt(0f);
        rig.Run(2f);
        Assert.False(rig.Wash.stateMachine);
        Assert.Equal(0, rig.Lines("Ligado"));
        Assert.Equal(1f, rig.Dirt.Color.A);
        Assert.Equal(still, rig.Pivots());
    }
}

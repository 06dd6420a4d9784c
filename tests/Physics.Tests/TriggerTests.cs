using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;

namespace LinhaViva.Physics.Tests;

public class TriggerTests
{
    private static (Engine, Recorder zone, GameObject body, Recorder bodyRec) Setup(bool kinematic, Vector3 start, int layer = 0)
    {
        var e = new Engine(EngineServices.ForTests());
        var zone = Scene.Box(e, "Stop", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneRec = zone.AddComponent<Recorder>();
        var body = e.CreateObject("Passenger");
        body.Layer = layer;
        body.Transform.Position = start;
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        var rec = body.AddComponent<Recorder>();
        if (kinematic) body.AddComponent<Mover>().Speed = new Vector3(5, 0, 0);
        else rb.Velocity = new Vector3(5, 0, 0);
        return (e, zoneRec, body, rec);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_passing_through_a_trigger_enters_and_exits_once_on_both_sides(bool kinematic)
    {
        var (e, zone, _, body) = Setup(kinematic, new Vector3(-5, 0, 0));
        HeadlessHost.Run(e, 60);   // 1 s: inside
        Assert.Equal(new[] { "Passenger" }, zone.Enters);
        Assert.Empty(zone.Exits);
        HeadlessHost.Run(e, 120);  // through and out
        Assert.Equal(new[] { "Passenger" }, zone.Enters);
        Assert.Equal(new[] { "Passenger" }, zone.Exits);
        Assert.Equal(new[] { "Stop" }, body.Enters);
        Assert.Equal(new[] { "Stop" }, body.Exits);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void Body_leaving_the_world_while_inside_exits_once(string how)
    {
        var (e, zone, body, _) = Setup(kinematic: true, start: Vector3.Zero);
        body.GetComponent<Mover>()!.Speed = Vector3.Zero;
        HeadlessHost.Run(e, 10);
        Assert.Single(zone.Enters);
        if (how == "destroy") e.Destroy(body);
        else if (how == "deactivate") body.SetActive(false);
        else body.GetComponent<SphereCollider>()!.Enabled = false;
        HeadlessHost.Run(e, 30);
        Assert.Equal(new[] { "Passenger" }, zone.Exits);
        Assert.Single(zone.Enters);
    }

    [Fact]
    public void Deactivated_trigger_tells_the_body_inside_it_left()
    {
        var (e, zone, body, rec) = Setup(kinematic: true, start: Vector3.Zero);
        body.GetComponent<Mover>()!.Speed = Vector3.Zero;
        HeadlessHost.Run(e, 10);
        zone.GameObject.SetActive(false);
        HeadlessHost.Run(e, 10);
        Assert.Equal(new[] { "Stop" }, rec.Exits);
        Assert.Single(rec.Enters);
    }

    [Fact]
    public void Layers_the_matrix_keeps_apart_neither_trigger_nor_collide()
    {
        var (e, zone, body, _) = Setup(kinematic: false, start: new Vector3(-5, 0, 0), layer: 9);
        var world = PhysicsWorld.Of(e);
        world.SetLayerCollision(0, 9, false);
        Scene.Box(e, "Car", new Vector3(4, 0, 0), new Vector3(1, 3, 3)).AddComponent<Rigidbody>().UseGravity = false;
        HeadlessHost.Run(e, 180);
        Assert.Empty(zone.Enters);
        Assert.True(body.Transform.Position.X > 8f, "passed through the car on an ignored layer");
        Assert.False(world.GetLayerCollision(9, 0));
        Assert.True(world.GetLayerCollision(9, 9));
    }
}

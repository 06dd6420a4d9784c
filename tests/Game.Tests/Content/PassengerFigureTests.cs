/*
 * Builds passenger figures in a bare test engine and checks them as the rest of the game meets
 * them: named parts and clips, looks that depend only on the variant number, ray hits, poses and
 * drawing. Each test makes its own engine, so no scene carries over from one to the next. The
 * usual path is PassengerFigure.Build, a change to the transform, collider or animation, one or
 * more ticks, then a look at the result. Physics is probed through RayAcross, and poses are
 * measured from the joints' transforms or the vertices of their meshes.
 */
using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Passengers;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Content;

public class PassengerFigureTests
{
    private const float Step = 0.02f;
    /// <summary>
    /// Limits rays to the figure's layer, so colliders on other layers, such as a bus around the
    /// passenger, are not reported.
    /// </summary>
    private const int Mask = 1 << PassengerFigure.Layer;

    /// <summary>
    /// Turns seconds into whole ticks, 0.1 s being 5. The quotient is rounded before the cast
    /// because a float division landing just under a whole number would otherwise lose a tick.
    /// </summary>
    private static void Run(Engine e, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) e.Tick(Step);
    }

    /// <summary>
    /// The path starts below the mesh object, not the figure's root. A missing part throws with its
    /// path, which tells more than a null reference later on.
    /// </summary>
    private static Transform Part(PassengerFigureParts f, string path) =>
        f.Mesh.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    // A ray across the figure's place, from 3 m to its left, at 1 m above its feet.
    private static bool RayAcross(Engine e, Vector3 feet, out RaycastHit hit) =>
        PhysicsWorld.Of(e).Raycast(feet + new Vector3(-3f, 1f, 0), Vector3.UnitX, 6f, out hit, Mask);

    /// <summary>
    /// World height of the lowest vertex. Each part's mesh is rigid and is placed by its own
    /// transform, so this follows the current pose. An empty sequence makes Min throw.
    /// </summary>
    private static float LowestPoint(IEnumerable<MeshRenderer> renderers) =>
        renderers.SelectMany(r => r.Mesh!.Positions.Select(p => Vector3.Transform(p, r.Transform.WorldMatrix).Y)).Min();

    /// <summary>
    /// Notes each object whose collision with its owner begins, so that an empty list shows the
    /// owner touched nothing.
    /// </summary>
    private sealed class Contacts : Behaviour
    {
        public readonly List<GameObject> Others = new();
        protected override void OnCollisionEnter(GameObject other) => Others.Add(other);
    }

    /// <summary>
    /// The negative and the large variant show that Build and StyleOf accept numbers well outside
    /// the template range and still agree on sex and height.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(123457)]
    public void A_figure_has_its_named_parts_three_clips_and_few_renderers(int variant)
    {
        var e = new Engine(EngineServices.ForTests());
        var f = PassengerFigure.Build(e, null, variant);
        e.Tick(Step);
        var root = f.Root.Transform;

        Assert.Equal("meshPassenger", f.Mesh.Name);
        Assert.Same(f.Anim, f.Mesh.GetComponent<LinhaViva.Platform.Animation.Animation>());
        foreach (var clip in new[] { "Walk", "Idle", "Seated" }) Assert.NotNull(f.Anim.GetClip(clip));
        Assert.True(f.Anim.IsPlaying("Idle"));
        Assert.InRange(f.Anim.GetClip("Walk")!.Length, 0.8f, 1.2f);
        foreach (var joint in new[] { "Quadril/OmbroE/CotoveloE", "Quadril/OmbroD/CotoveloD", "Quadril/CoxaE/JoelhoE", "Quadril/CoxaD/JoelhoD" })
            Part(f, joint);

        Assert.Equal("RefQuadril", f.Hip.Name);
        Assert.Same(root, f.Hip.Parent);
        Assert.InRange(f.Hip.LocalPosition.Y, 0.75f, 1.05f);
        Assert.Equal("PosRay", f.RayOrigin.Name);
        Assert.Equal(1.0f, f.RayOrigin.LocalPosition.Y, 0.05f);
        Assert.Equal(0.3f, f.RayOrigin.LocalPosition.Z, 0.05f);
        // A dot product above 0.999 allows the ray origin to turn about 2.5 degrees away from the
        // figure's forward direction.
        Assert.True(Vector3.Dot(f.RayOrigin.Forward, root.Forward) > 0.999f);
        Assert.Equal("Lod1", f.Lod1.Name);
        Assert.Same(f.Look, f.Root.GetComponent<PassengerLook>());
        Assert.Equal(PassengerFigure.StyleOf(variant).Male, f.Look.Male);
        Assert.Same(f.Audio, f.Root.GetComponent<LinhaViva.Platform.Audio.AudioSource>());
        Assert.False(f.Audio.IsPlaying);

        // The figure stands on its origin and is as tall as its look says.
        var near = f.Look.NearRenderers;
        var top = near.SelectMany(r => r.Mesh!.Positions.Select(p => Vector3.Transform(p, r.Transform.WorldMatrix).Y)).Max();
        // The third argument is a tolerance in metres: the soles may be 3 cm off the origin, and
        // the top 4 cm off the stated height.
        Assert.Equal(0f, LowestPoint(near), 0.03f);
        Assert.Equal(PassengerFigure.StyleOf(variant).Height, top, 0.04f);
        // Renderers drawn at once, detailed figure and stand-in together.
        var drawn = f.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActive).ToList();
        // Keeps the drawing cost of a figure bounded; a body part split into more renderers would
        // break this limit.
        Assert.InRange(drawn.Count, 9, 10);
    }

    [Fact]
    public void Templates_are_inactive_and_differ_while_a_variant_always_looks_the_same()
    {
        var e = new Engine(EngineServices.ForTests());
        var holder = e.CreateObject("Modelos");
        var templates = PassengerFigure.Templates(e, holder.Transform, 8);
        Assert.Equal(8, templates.Count);
        Assert.All(templates, t => Assert.False(t.ActiveSelf));
        Assert.All(templates, t => Assert.Same(holder.Transform, t.Transform.Parent));

        var styles = Enumerable.Range(0, 8).Select(PassengerFigure.StyleOf).ToList();
        Assert.Contains(styles, s => s.Male);
        Assert.Contains(styles, s => !s.Male);
        Assert.True(styles.Max(s => s.Height) - styles.Min(s => s.Height) > 0.12f);
        Assert.All(styles, s => Assert.InRange(s.Height, 1.45f, 2.0f));
        // Clothing as it is painted on the bodies, not only as the looks say.
        var outfits = templates.Select(t =>
        {
            // The key for an outfit is the sorted set of distinct vertex colours on the torso
            // mesh, so the order in which vertices are painted does not make two equal outfits
            // look different.
            var body = t.Transform.FindDeep("Quadril")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
            return string.Join(";", body.Colors.Distinct().Select(c => c.ToString()).OrderBy(x => x));
        }).Distinct().Count();
        Assert.True(outfits >= 6, $"only {outfits} different outfits among 8");

        var again = PassengerFigure.Build(e, null, 3);
        Assert.Equal(styles[3], PassengerFigure.StyleOf(3));
        // A second build of variant 3 must reuse the very mesh object of template 3, not an equal
        // copy, so figures of one variant share their geometry.
        Assert.Same(templates[3].Transform.FindDeep("Quadril")!.GameObject.GetComponent<MeshRenderer>()!.Mesh,
            again.Mesh.Transform.Find("Quadril")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    /// <summary>
    /// Moves the figure in two ways: by writing its transform directly, and by parenting it to a
    /// moving bus. In both, the collider must follow to the new place and leave nothing at the old
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_find_the_figure_where_its_transform_was_put(bool onMovingBus)
    {
        var e = new Engine(EngineServices.ForTests());
        var f = PassengerFigure.Build(e, null, 4);
        Vector3 Feet() => f.Root.Transform.Position;
        Run(e, 3f);   // long enough for a still body to fall asleep
        Assert.True(RayAcross(e, Feet(), out var hit));
        Assert.Same(f.Collider, hit.Collider);
        Assert.Same(f.Root, hit.GameObject);

        var start = Feet();
        Rigidbody? busBody = null;
        if (onMovingBus)
        {
            // Carried inside a bus body that drives off at 5 m/s.
            var bus = e.CreateObject("Onibus");
            bus.Layer = BusBuilder.BusLayer;
            bus.Transform.Position = start - new Vector3(0, 0.4f, 0);
            // The box is 3 m tall and centred 0.4 m below the feet, so its top lies 1.1 m above
            // them. The ray at 1 m crosses the bus and has to rely on the layer mask to report the
            // passenger.
            bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
            var rb = bus.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 12000f;
            f.Root.Transform.SetParent(bus.Transform);
            e.Tick(Step);
            // Switched off and on again while aboard, as the owner does: still a body of its own.
            f.Collider.Enabled = false;
            e.Tick(Step);
            f.Collider.Enabled = true;
            e.Tick(Step);
            rb.Velocity = new Vector3(0, 0, 5f);
            busBody = rb;
            // One second at 5 m/s carries the figure about 5 m, enough for the 4 m check below.
            // The other branch moves it about 7.3 m.
            Run(e, 1f);
        }
        else
        {
            f.Root.Transform.Position = start + new Vector3(2f, 0.3f, 7f);
            f.Root.Transform.Rotation = MathX.Euler(0, 70f, 0);
            e.Tick(Step);
        }

        Assert.True(Vector3.Distance(Feet(), start) > 4f);
        Assert.True(RayAcross(e, Feet(), out hit));
        Assert.Same(f.Collider, hit.Collider);
        Assert.NotNull(hit.Rigidbody);
        // Though parented under the bus, the collider must belong to the figure's own body. If it
        // joined the bus body, a hit would name the bus as its rigidbody.
        Assert.NotSame(busBody, hit.Rigidbody);
        Assert.Same(f.Root, hit.Rigidbody!.GameObject);
        Assert.False(RayAcross(e, start, out _));
        // The carried passenger may neither slow the bus nor push it.
        if (busBody != null) Assert.Equal(5f, busBody.Velocity.Z, 0.01f);
    }

    /// <summary>
    /// Runs with the boxes on layer 0 and on the bus layer, since both must ignore passengers.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(BusBuilder.BusLayer)]
    public void Bodies_pass_through_a_figure_without_touching_it(int layer)
    {
        var e = new Engine(EngineServices.ForTests());
        var ground = e.CreateObject("Chao");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var kerb = e.CreateObject("Meiofio");
        kerb.Transform.Position = new Vector3(0, 0.5f, 0);
        // The kerb spans heights 0.3 to 0.7 m inside the figure's place. It stops the falling box
        // without being in the way of the ram, whose underside is at 1.05 m.
        kerb.AddComponent<BoxCollider>().Size = new Vector3(3, 0.4f, 0.4f);
        var f = PassengerFigure.Build(e, null, 6);
        var other = PassengerFigure.Build(e, null, 7);
        other.Root.Transform.Position = new Vector3(0.1f, 0, 0.1f);   // two passengers in one spot
        var heard = f.Collider.GameObject.AddComponent<Contacts>();

        // A box driven through the figure at chest height, another dropped on its head.
        var ram = e.CreateObject("Pancada");
        ram.Layer = layer;
        ram.Transform.Position = new Vector3(-3f, 1.3f, 0);
        ram.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var ramBody = ram.AddComponent<Rigidbody>();
        ramBody.UseGravity = false;
        ramBody.Velocity = new Vector3(3f, 0, 0);
        var drop = e.CreateObject("Queda");
        drop.Layer = layer;
        // The timing keeps the two boxes apart. This one falls 1.75 m onto the kerb in about 0.6
        // s, when the ram is still near x = -1.2, and its top then rests at 1.0 m, 5 cm under the
        // ram's path. Changing a size, height or speed here could make them collide and upset the
        // empty contact list.
        drop.Transform.Position = new Vector3(0, 2.6f, 0);
        drop.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        drop.AddComponent<Rigidbody>();
        var ramHeard = ram.AddComponent<Contacts>();

        Run(e, 2f);

        Assert.Equal(3f, ramBody.Velocity.X, 0.01f);
        Assert.Equal(0f, ramBody.Velocity.Y, 0.01f);
        // From -3 m at 3 m/s for 2 s, an unhindered ram ends at x = 3.
        Assert.Equal(3f, ram.Transform.Position.X, 0.1f);
        Assert.Equal(1.3f, ram.Transform.Position.Y, 0.01f);
        // The dropped box falls through the head and comes to rest on the kerb.
        Assert.InRange(drop.Transform.Position.Y, 0.6f, 0.9f);
        Assert.Empty(heard.Others);
        Assert.Empty(ramHeard.Others);
        Assert.Equal(Vector3.Zero, f.Root.Transform.Position);
        Assert.Equal(new Vector3(0.1f, 0, 0.1f), other.Root.Transform.Position);
        Assert.True(RayAcross(e, Vector3.Zero, out var hit));
        // The two figures overlap, so either collider may be the nearer one to the ray.
        Assert.True(hit.Collider == f.Collider || hit.Collider == other.Collider);
    }

    /// <summary>
    /// A tick follows each switch before the next ray, so the test asks for the change to count
    /// from the next step on, not at once.
    /// </summary>
    [Fact]
    public void Switching_the_collider_or_the_figure_off_lets_rays_through()
    {
        var e = new Engine(EngineServices.ForTests());
        var f = PassengerFigure.Build(e, null, 2);
        var at = new Vector3(4f, 0, -2f);
        f.Root.Transform.Position = at;
        e.Tick(Step);
        Assert.True(RayAcross(e, at, out _));

        f.Collider.Enabled = false;
        e.Tick(Step);
        Assert.False(RayAcross(e, at, out _));
        f.Collider.Enabled = true;
        e.Tick(Step);
        Assert.True(RayAcross(e, at, out _));

        f.Root.SetActive(false);
        e.Tick(Step);
        Assert.False(RayAcross(e, at, out _));
    }

    [Theory]
    [InlineData(1)]    // a short woman
    [InlineData(8)]    // a very tall man
    [InlineData(9)]
    [InlineData(15)]   // the shortest of the first sixteen
    public void Seated_with_the_hip_reference_at_045_m_the_feet_are_on_the_floor(int variant)
    {
        var e = new Engine(EngineServices.ForTests());
        var f = PassengerFigure.Build(e, null, variant);
        var seat = new Vector3(1f, 0.45f, 2f);
        // Puts the hip reference exactly on the seat, which sinks the root below the floor: a hip
        // height of 0.9 m gives a root at -0.45 m. The seated clip has to lift the legs to make up
        // for it, whatever the figure's size.
        f.Root.Transform.Position = seat - f.Hip.LocalPosition;
        f.Anim.Play("Seated");
        e.Tick(Step);

        // The hip reference hangs from the root, not from an animated joint, so playing the clip
        // must not shift it off the seat.
        Assert.True(Vector3.Distance(seat, f.Hip.Position) < 1e-4f);
        var shins = new[] { "Quadril/CoxaE/JoelhoE", "Quadril/CoxaD/JoelhoD" }.Select(p => Part(f, p).GameObject.GetComponent<MeshRenderer>()!);
        Assert.InRange(LowestPoint(shins), -0.03f, 0.05f);
        // Thighs level: the knees a little above the hips at most, and well in front of them.
        foreach (var knee in new[] { "Quadril/CoxaE/JoelhoE", "Quadril/CoxaD/JoelhoD" }.Select(p => Part(f, p)))
        {
            Assert.InRange(knee.Position.Y - seat.Y, -0.03f, 0.12f);
            Assert.InRange(knee.Position.Z - seat.Z, 0.33f, 0.5f);
        }
        // Still an obstacle where the seated body is.
        e.Tick(Step);
        // The ray runs 0.3 m above the seat, at 0.75 m, because RayAcross measures from the feet
        // of a standing figure.
        Assert.True(PhysicsWorld.Of(e).Raycast(new Vector3(seat.X - 2f, seat.Y + 0.3f, seat.Z), Vector3.UnitX, 4f, out var hit, Mask));
        Assert.Same(f.Collider, hit.Collider);
    }

    [Fact]
    public void Walking_swings_legs_and_arms_against_each_other_and_bobs()
    {
        var e = new Engine(EngineServices.ForTests());
        var f = PassengerFigure.Build(e, null, 5);
        f.Anim.Play("Walk");
        var walk = f.Anim["Walk"]!;
        var root = f.Root.Transform;
        (float foot, float hand, float hip) At(float phase, string side)
        {
            walk.Time = phase * walk.Length;
            f.Anim.Sample();
            var foot = root.InverseTransformPoint(Part(f, $"Quadril/Coxa{side}/Joelho{side}").TransformPoint(new Vector3(0, -0.45f, 0.05f)));
            var hand = root.InverseTransformPoint(Part(f, $"Quadril/Ombro{side}/Cotovelo{side}").TransformPoint(new Vector3(0, -0.3f, 0)));
            return (foot.Z, hand.Z, Part(f, "Quadril").LocalPosition.Y);
        }
        foreach (float phase in new[] { 0f, 0.5f })
        {
            var l = At(phase, "E");
            var r = At(phase, "D");
            float ahead = phase == 0f ? 1 : -1;   // the left leg leads at the start of the stride
            Assert.True(ahead * (l.foot - r.foot) > 0.25f, $"feet at {phase}: {l.foot} {r.foot}");
            // The arms run opposite to the legs: when the left foot is ahead, the right hand must
            // be ahead too, so the operands are swapped here.
            Assert.True(ahead * (r.hand - l.hand) > 0.12f, $"hands at {phase}: {l.hand} {r.hand}");
        }
        // The hips must stand over 1.5 cm higher at a quarter of the stride, with the legs
        // passing, than at its start with the legs apart.
        Assert.True(At(0.25f, "E").hip - At(0f, "E").hip > 0.015f);
        Assert.Equal(At(0f, "E").foot, At(1f, "E").foot, 0.005f);   // the stride loops without a jump
    }

    [Fact]
    public void The_clips_cross_fade_and_play_as_the_behaviour_calls_them()
    {
        var e = new Engine(EngineServices.ForTests());
        var f = PassengerFigure.Build(e, null, 3);
        e.Tick(Step);
        Assert.True(f.Anim.IsPlaying("Idle"));
        f.Anim.CrossFade("Walk");
        Run(e, 0.1f);
        // After 0.1 s the default fade is still under way, so both clips count as playing. By 0.6
        // s it must be over, with Idle stopped.
        Assert.True(f.Anim.IsPlaying("Walk") && f.Anim.IsPlaying("Idle"));
        Run(e, 0.5f);
        Assert.True(f.Anim.IsPlaying("Walk"));
        Assert.False(f.Anim.IsPlaying("Idle"));
        var stride = Part(f, "Quadril/CoxaE").LocalRotation;
        Run(e, 0.3f);
        // A changed thigh rotation shows that the clip really advances, which IsPlaying alone
        // would not.
        Assert.NotEqual(stride, Part(f, "Quadril/CoxaE").LocalRotation);

        // Unlike CrossFade, Play has to end the walk at once: a single tick later only the seated
        // clip may remain of the two.
        f.Anim.Play("Seated");
        e.Tick(Step);
        Assert.False(f.Anim.IsPlaying("Walk"));
        Assert.True(f.Anim.IsPlaying("Seated"));
        // The far stand-in follows the pose.
        Assert.True(f.Lod1.Transform.Find("Sentado")!.GameObject.ActiveSelf);
        Assert.False(f.Lod1.Transform.Find("EmPe")!.GameObject.ActiveSelf);
        f.Anim.CrossFade("Idle", 0.2f);
        Run(e, 0.4f);
        Assert.True(f.Lod1.Transform.Find("EmPe")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Level_of_detail_draws_the_stand_in_far_away_only_while_on()
    {
        var e = new Engine(EngineServices.ForTests());
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Far = 500f;
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        var f = PassengerFigure.Build(e, null, 1);
        var near = f.Look.NearRenderers.Select(r => r.Mesh!).ToHashSet();
        var standing = f.Lod1.Transform.Find("EmPe")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var seated = f.Lod1.Transform.Find("Sentado")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        List<Mesh> DrawnAt(float z)
        {
            f.Root.Transform.Position = new Vector3(0, 0, z);
            var list = new DrawList();
            RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
            return list.Opaque.Select(d => d.Mesh).ToList();
        }
        e.Tick(Step);
        Assert.True(f.Look.LodOn);

        // The set comparison ignores order and repeated meshes. The far checks compare lists, so
        // exactly one draw is accepted there.
        Assert.True(near.SetEquals(DrawnAt(6f)));
        Assert.Equal(new[] { standing }, DrawnAt(60f));
        f.Anim.Play("Seated");
        e.Tick(Step);
        Assert.Equal(new[] { seated }, DrawnAt(60f));

        f.Look.SetLod(false);
        Assert.False(f.Lod1.ActiveSelf);
        Assert.True(near.SetEquals(DrawnAt(60f)));
        f.Look.SetLod(true);
        Assert.Equal(new[] { seated }, DrawnAt(60f));
    }

    [Fact]
    public void Inside_the_bus_every_figure_shares_the_unlit_material()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = PassengerFigure.Build(e, null, 0);
        var b = PassengerFigure.Build(e, null, 1);
        var all = new[] { a, b }.SelectMany(f => f.Root.GetComponentsInChildren<MeshRenderer>(true)).ToList();
        Assert.All(all, r => Assert.Equal(Shading.Lit, r.Material!.Shading));
        Assert.Single(all.Select(r => r.Material).Distinct());

        a.Look.SetMaterialLight(true);
        b.Look.SetMaterialLight(true);
        Assert.All(all, r => Assert.Equal(Shading.Unlit, r.Material!.Shading));
        Assert.Single(all.Select(r => r.Material).Distinct());
        a.Look.SetMaterialLight(false);
        Assert.All(a.Root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(Shading.Lit, r.Material!.Shading));
        // Switching one figure back must leave the other unlit. Changing the shading of the shared
        // material itself, instead of giving each figure's renderers another one, would break
        // this.
        Assert.All(b.Root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(Shading.Unlit, r.Material!.Shading));
    }

    [Fact]
    public void A_copy_of_a_template_is_a_figure_of_its_own()
    {
        var e = new Engine(EngineServices.ForTests());
        var holder = e.CreateObject("Modelos");
        var template = PassengerFigure.Templates(e, holder.Transform, 3)[2];
        var copy = e.Instantiate(template);
        copy.Transform.Position = new Vector3(5f, 0, 5f);
        // Templates are inactive and so is a copy of one, hence the explicit activation.
        copy.SetActive(true);
        e.Tick(Step);
        e.Tick(Step);

        Assert.True(RayAcross(e, copy.Transform.Position, out var hit));
        Assert.True(hit.Collider.Transform.IsChildOf(copy.Transform));
        // The template still sits at the origin but is inactive, so no ray may hit there.
        Assert.False(RayAcross(e, Vector3.Zero, out _));
        var look = copy.GetComponent<PassengerLook>()!;
        // The copy's look must refer to renderers under the copy. References still pointing at the
        // template would make SetLod change the wrong figure, which the next checks test from both
        // sides.
        Assert.All(look.NearRenderers, r => Assert.True(r.Transform.IsChildOf(copy.Transform)));
        look.SetLod(false);
        Assert.False(copy.Transform.Find("meshPassenger/Lod1")!.GameObject.ActiveSelf);
        Assert.True(template.Transform.Find("meshPassenger/Lod1")!.GameObject.ActiveSelf);
        Assert.True(copy.GetComponentInChildren<LinhaViva.Platform.Animation.Animation>()!.IsPlaying("Idle"));
    }
}

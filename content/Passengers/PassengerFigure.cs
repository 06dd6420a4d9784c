using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Passengers;

public sealed record PassengerFigureParts(GameObject Root, GameObject Mesh, LinhaViva.Platform.Animation.Animation Anim,
    Transform RayOrigin, Transform Hip, GameObject Lod1, LinhaViva.Physics.Collider Collider, PassengerLook Look,
    LinhaViva.Platform.Audio.AudioSource Audio);

/// <summary>
/// Builds passengers' bodies: jointed, low-poly people in varied clothes.
/// <para>
/// The root stands at the feet facing +Z. Under it: "meshPassenger" with the
/// <see cref="LinhaViva.Platform.Animation.Animation"/> (clips "Walk", "Idle", "Seated"), the
/// joints "Quadril" (pelvis, torso and head) / "OmbroE|D" / "CotoveloE|D" / "CoxaE|D" /
/// "JoelhoE|D" and "Lod1" (the far stand-in); beside it "RefQuadril" (the hip joint, put on a
/// seat's origin to sit) and "PosRay" (the obstacle ray's origin, 1 m up and 0.3 m ahead).
/// </para>
/// <para>
/// The root carries the obstacle collider: a capsule from 0.25 m up to the top of the head on
/// <see cref="Layer"/>, which collides with no layer, on a kinematic body of its own. Ray casts
/// find it (the hit's object is the root), it follows the figure however the figure is moved,
/// also under a moving bus, and it never pushes or is pushed.
/// </para>
/// </summary>
public static class PassengerFigure
{
    /// <summary>Physics and render layer of every figure; it collides with no layer.</summary>
    public const int Layer = 10;

    public const string MeshName = "meshPassenger";
    public const string PelvisName = "Quadril";
    public const string HipName = "RefQuadril";
    public const string RayOriginName = "PosRay";
    public const string Lod1Name = "Lod1";
    public const string FarStandingName = "EmPe";
    public const string FarSeatedName = "Sentado";
    public const string WalkClip = "Walk", IdleClip = "Idle", SeatedClip = "Seated";

    /// <summary>Height of the capsule's bottom above the feet, metres.</summary>
    public const float ColliderBottom = 0.25f;
    public const float RayHeight = 1.0f, RayAhead = 0.3f;

    /// <summary>The shared material outside: lit by sun and lamps. Colours come from the vertices.</summary>
    public static readonly Material LitMaterial = new("Passageiro");
    /// <summary>The shared material inside the bus: the vertex colours as they are.</summary>
    public static readonly Material UnlitMaterial = new("Passageiro interno", Shading.Unlit);

    /// <summary>One figure; <paramref name="variant"/> (any int) picks sex, height, build, skin tone, hair, clothing colours deterministically.</summary>
    public static PassengerFigureParts Build(Engine engine, Transform? parent, int variant) => Build(engine, parent, variant, true);

    /// <summary><paramref name="count"/> inactive figures (SetActive(false)) under <paramref name="parent"/>, to be copied with Instantiate as passenger models.</summary>
    public static List<GameObject> Templates(Engine engine, Transform parent, int count = 8)
    {
        var list = new List<GameObject>(Math.Max(0, count));
        for (int i = 0; i < count; i++) list.Add(Build(engine, parent, i, false).Root);
        return list;
    }

    /// <summary>The look <paramref name="variant"/> gets.</summary>
    public static PassengerStyle StyleOf(int variant) => PassengerStyle.From(variant);

    private static PassengerFigureParts Build(Engine engine, Transform? parent, int variant, bool active)
    {
        var style = PassengerStyle.From(variant);
        var k = new Skeleton(style);
        var meshes = PassengerMeshes.For(variant, k);
        IgnoreAllCollisions(engine);

        var root = engine.CreateObject($"Passageiro {variant}", parent);
        // Templates are made inactive before their components, so nothing of theirs ever runs.
        if (!active) root.SetActive(false);
        root.Layer = Layer;
        var look = root.AddComponent<PassengerLook>();
        look.Male = style.Male;
        var audio = root.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 1.5f;
        audio.MaxDistance = 30f;
        audio.Rolloff = AudioRolloff.Linear;

        var mesh = Child(engine, MeshName, root.Transform, Vector3.Zero);
        var rest = Pose.Standing(k);
        var near = new List<MeshRenderer>();
        var pelvis = Joint(engine, PelvisName, mesh.Transform, new Vector3(0, k.HipY, 0), rest.Pelvis, meshes.Body, near);
        foreach (int side in new[] { -1, 1 })
        {
            int i = side < 0 ? 0 : 1;
            string s = side < 0 ? "E" : "D";
            var sh = Joint(engine, "Ombro" + s, pelvis, new Vector3(side * k.ShoulderX, k.ShoulderY, 0), side < 0 ? rest.ShoulderL : rest.ShoulderR, meshes.UpperArm[i], near);
            Joint(engine, "Cotovelo" + s, sh, new Vector3(0, -k.UpperArm, 0), side < 0 ? rest.ElbowL : rest.ElbowR, meshes.Forearm[i], near);
            var hip = Joint(engine, "Coxa" + s, pelvis, new Vector3(side * k.HipX, 0, 0), side < 0 ? rest.HipL : rest.HipR, meshes.Thigh[i], near);
            Joint(engine, "Joelho" + s, hip, new Vector3(0, -k.Thigh, 0), side < 0 ? rest.KneeL : rest.KneeR, meshes.Shin[i], near);
        }

        // Its own kinematic body: the figure is never taken into a bus's body when it sits under one.
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 70f * style.Build;
        var capsule = root.AddComponent<CapsuleCollider>();
        float radius = 0.2f * k.Flesh;
        capsule.Radius = radius;
        capsule.Height = MathF.Max(style.Height - ColliderBottom, 2 * radius + 0.05f);
        capsule.Center = new Vector3(0, ColliderBottom + capsule.Height / 2, 0);

        var lod1 = Child(engine, Lod1Name, mesh.Transform, Vector3.Zero);
        var farStanding = Child(engine, FarStandingName, lod1.Transform, Vector3.Zero);
        var farSeated = Child(engine, FarSeatedName, lod1.Transform, Vector3.Zero);
        var far = new[]
        {
            (MeshRenderer)farStanding.AddComponent(new MeshRenderer(meshes.FarStanding, LitMaterial)),
            (MeshRenderer)farSeated.AddComponent(new MeshRenderer(meshes.FarSeated, LitMaterial)),
        };
        farSeated.SetActive(false);

        var anim = mesh.AddComponent<LinhaViva.Platform.Animation.Animation>();
        var clips = PassengerClips.Make(k);
        foreach (var c in clips) anim.AddClip(c);
        anim.Clip = clips[1];
        anim.PlayAutomatically = true;

        var hipRef = Child(engine, HipName, root.Transform, new Vector3(0, k.HipY, 0));
        var ray = Child(engine, RayOriginName, root.Transform, new Vector3(0, RayHeight, RayAhead));

        look.Bind(near.ToArray(), far, lod1);
        look.SetLod(true);
        return new PassengerFigureParts(root, mesh, anim, ray.Transform, hipRef.Transform, lod1, capsule, look, audio);
    }

    /// <summary>Figures neither push nor are pushed by anything, each other included; only rays find them.</summary>
    public static void IgnoreAllCollisions(Engine engine)
    {
        var world = PhysicsWorld.Of(engine);
        for (int i = 0; i < 32; i++)
            if (world.GetLayerCollision(Layer, i)) world.SetLayerCollision(Layer, i, false);
    }

    private static GameObject Child(Engine engine, string name, Transform parent, Vector3 at)
    {
        var go = engine.CreateObject(name, parent);
        go.Layer = Layer;
        go.Transform.LocalPosition = at;
        return go;
    }

    private static Transform Joint(Engine engine, string name, Transform parent, Vector3 at, Vector3 euler, Mesh mesh, List<MeshRenderer> renderers)
    {
        var go = Child(engine, name, parent, at);
        go.Transform.LocalRotation = MathX.Euler(euler);
        renderers.Add((MeshRenderer)go.AddComponent(new MeshRenderer(mesh, LitMaterial)));
        return go.Transform;
    }
}

using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Passengers;

/// <summary>
/// A row of ten passengers on the test ground, to look at them: some walking to and fro, some
/// standing, two seated on a bench, with a camera a few metres in front.
/// </summary>
public static class PassengerPreview
{
    public static readonly Vector3 Place = new(0f, 0f, 60f);

    public static List<PassengerFigureParts> Build(Engine engine)
    {
        ContentScenes.BuildMap(engine, ContentScenes.TestGround);
        var group = engine.CreateObject("Passageiros");
        group.Transform.Position = Place;
        var figures = new List<PassengerFigureParts>();
        const float spacing = 0.62f;
        // The bench under the two seated ones: its top 0.1 m below their hip reference.
        float benchX = (7.5f - 4.5f) * spacing;
        var bench = engine.CreateObject("Banco", group.Transform);
        bench.Transform.LocalPosition = new Vector3(benchX, 0, -0.15f);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, Pose.SeatHipHeight - 0.1f - 0.03f, 0), new Vector3(1.5f, 0.06f, 0.45f), new Color(0.55f, 0.36f, 0.2f));
        foreach (float x in new[] { -0.65f, 0.65f }) mb.AddBox(new Vector3(x, (Pose.SeatHipHeight - 0.16f) / 2, 0), new Vector3(0.08f, Pose.SeatHipHeight - 0.16f, 0.4f), new Color(0.3f, 0.3f, 0.32f));
        bench.AddComponent(new MeshRenderer(mb.Build("Banco"), new Material("Banco")));

        for (int i = 0; i < 10; i++)
        {
            var f = PassengerFigure.Build(engine, group.Transform, i);
            var t = f.Root.Transform;
            float x = (i - 4.5f) * spacing;
            f.Look.SetLod(false);
            if (i is 7 or 8)
            {
                // Sat so that the hip reference lies on the seat's origin.
                var seat = new Vector3(benchX + (i == 7 ? -0.31f : 0.31f), Pose.SeatHipHeight, -0.15f);
                t.LocalPosition = seat - f.Hip.LocalPosition;
                f.Anim.Play(PassengerFigure.SeatedClip);
            }
            else if (i is 0 or 2 or 5 or 9)
            {
                t.LocalPosition = new Vector3(x, 0, 0);
                t.LocalRotation = MathX.Euler(0, i % 2 == 0 ? 90f : -90f, 0);
                var w = f.Root.AddComponent<PreviewWalker>();
                w.Speed = 0.35f;
                w.Range = 0.15f;
                f.Anim.Play(PassengerFigure.WalkClip);
                f.Anim[PassengerFigure.WalkClip]!.Time = i * 0.23f;
            }
            else
            {
                t.LocalPosition = new Vector3(x, 0, 0);
                t.LocalRotation = MathX.Euler(0, (i % 3 - 1) * 15f, 0);
                f.Anim.Play(PassengerFigure.IdleClip);
                f.Anim[PassengerFigure.IdleClip]!.Time = i * 0.7f;
            }
            figures.Add(f);
        }
        var cam = PreviewCamera.Create(engine, null, Place + new Vector3(0.2f, 1.45f, 3.3f), Place + new Vector3(0, 0.9f, 0));
        cam.GetComponent<Camera>()!.FieldOfView = 62f;
        PhysicsWorld.Of(engine).WarmUp();
        return figures;
    }
}

/// <summary>Walks its object to and fro along its facing, turning about at the ends.</summary>
public sealed class PreviewWalker : Behaviour
{
    public float Speed = 0.35f;
    public float Range = 0.25f;
    private Vector3 _start;
    private bool _started;

    protected override void Update()
    {
        if (!_started) { _start = Transform.LocalPosition; _started = true; }
        var t = Transform;
        var fwd = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        var p = t.LocalPosition + fwd * Speed * Time.DeltaTime;
        if (Vector3.Distance(p, _start) > Range && Vector3.Dot(p - _start, fwd) > 0)
            t.LocalRotation = MathX.Euler(0, 180f, 0) * t.LocalRotation;
        t.LocalPosition = p;
    }
}

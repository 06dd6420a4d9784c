using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Traffic;

/// <summary>
/// A traffic bus template: a fleet model in a traffic livery, its own physics switched off and
/// renamed (so nothing takes it for the player's bus), on a kinematic box driven by a
/// <see cref="CarAI"/> marked as a bus. Up close it draws the whole model; from
/// <see cref="NearLimit"/> on a one-box stand-in takes over.
/// </summary>
public static class TrafficBusBuilder
{
    public const float NearLimit = 70f, InteriorCull = 25f;

    public static GameObject? Build(Engine engine, TrafficBusModel t, Transform parent, IContentSource? source = null)
    {
        BusModel model;
        // Only a content error becomes a warning and null; other exceptions pass through to the
        // caller.
        try { model = BusModelFormat.Load(source ?? ContentScenes.Source, ContentScenes.BusFile(t.Model)); }
        catch (ContentLoadException e)
        {
            engine.Log.Warn("Ônibus do trânsito sem modelo: " + e.Message);
            return null;
        }
        // Articulated models need their joints to turn: traffic keeps to rigid ones.
        if (model.Sections.Count != 1) return null;
        // The copy must be made before BusBuilder.Build, which takes its colours and signs from
        // it; whatever is not named here stays as loaded.
        model = model with
        {
            Livery = model.Livery with { Body = t.Body, Skirt = t.Skirt, Stripe = t.Stripe, Roof = t.Roof },
            Signs = model.Signs with { Front = t.Sign, Side = t.Sign, Number = "" },
        };
        float length = model.Sections[0].Length;
        var (root, rb, box) = CarBuilder.Vehicle(engine, "OnibusAI-" + t.Model, parent, 12000f, new Vector3(model.Width, model.Height, length));

        var parts = BusBuilder.Build(engine, model, root.Transform);
        // The search starts at the inner bus, so the box on the vehicle root stays enabled as the
        // one body the traffic bus collides with.
        foreach (var c in parts.Root.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (var w in parts.Root.GetComponentsInChildren<WheelCollider>(true)) w.Enabled = false;
        foreach (var s in parts.Sections) s.Enabled = false;
        foreach (var l in parts.Root.GetComponentsInChildren<Light>(true)) l.Enabled = false;
        MeshRenderer? main = null;
        foreach (var r in parts.Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The match is on the names as built, so this loop has to run before Rename puts a
            // prefix on them.
            r.CullDistance = r.GameObject.Name is "Interior" or "Bancos" ? InteriorCull : NearLimit;
            if (main == null || r.GameObject == parts.Body) main = r;
        }
        Rename(parts.Root.Transform);

        var far = new MeshBuilder();
        // The body runs from 0.35 m above the ground to the full height: at a height of 3.2 the
        // centre is 1.775 and the size 2.85, which spans 0.35 to 3.2.
        far.AddBox(new Vector3(0, (0.35f + model.Height) / 2, 0), new Vector3(model.Width, model.Height - 0.35f, length), t.Body);
        // The window band stands out 1 cm on each side so the body does not hide it, and stops 0.5
        // m short of each end, inside the body.
        far.AddBox(new Vector3(0, (model.WindowBottom + model.WindowTop) / 2, 0), new Vector3(model.Width + 0.02f, model.WindowTop - model.WindowBottom, length - 1f), new Color(0.14f, 0.18f, 0.22f));
        far.AddBox(new Vector3(0, model.Height - 0.05f, 0), new Vector3(model.Width - 0.1f, 0.1f, length - 0.4f), t.Roof);
        var stand = (MeshRenderer)root.AddComponent(new MeshRenderer(far.Build("Onibus longe"), new Material("OnibusAI")) { MinDistance = NearLimit, CullDistance = CarBuilder.BodyCull });

        Transform Marker(string name, float x)
        {
            // The marker sits 5 cm ahead of the front face at length / 2, so it lies outside the
            // body.
            var go = engine.CreateObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.8f, length / 2 + 0.05f);
            return go.Transform;
        }
        var front = engine.CreateObject("PosDiant", root.Transform);
        front.Transform.LocalPosition = new Vector3(0, 0.8f, length / 2);
        // Degrees a wheel turns per metre driven, one full turn per circumference: a radius of 0.5
        // gives about 114.6.
        float perMetre = 360f / (2f * MathF.PI * model.Wheels.Radius);
        // A wheel missing from the model leaves null here, and CarAI then gets a null transform
        // for it.
        parts.WheelMeshes.TryGetValue("FL", out var fl);
        parts.WheelMeshes.TryGetValue("FR", out var fr);
        parts.WheelMeshes.TryGetValue("RL", out var rl);
        root.AddComponent(new CarAI
        {
            busAI = true,
            limitOfSpeed = t.Speed,
            speedMove = 0f,
            torqueSpeed = 1.4f,
            distForChange = 3f,
            posDiant = front,
            posRayFrontLeft = Marker("PosRayFrontLeft", -model.Width / 2 + 0.3f),
            posRayFrontRight = Marker("PosRayFrontRight", model.Width / 2 - 0.3f),
            rayMask = TrafficLayers.RayMask,
            busLayer = TrafficLayers.Bus,
            wheelFLTrans = fl?.Transform,
            wheelFRTrans = fr?.Transform,
            wheelRRTrans = rl?.Transform,
            rotVectorF = new Vector3(perMetre, 0, 0),
            rotVectorR = new Vector3(perMetre, 0, 0),
            renderAI = stand,
            colliderAI = box,
            body = rb,
        });
        // The caller has to activate the object before it shows or drives.
        root.SetActive(false);
        return root;

        // Goes down the whole subtree, so "Interior" becomes "Transito Interior"; a second run
        // would add the prefix again.
        static void Rename(Transform t)
        {
            t.GameObject.Name = "Transito " + t.GameObject.Name;
            t.GameObject.Tag = "Untagged";
            foreach (var child in t.Children) Rename(child);
        }
    }
}

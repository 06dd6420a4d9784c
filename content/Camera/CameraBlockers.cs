using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Cameras;

/// <summary>
/// Roofs and beams a bus drives under (the fuel canopy, terminal roofs, the garage gate's beam)
/// stop nothing on the ground, so the map gives them no solid. The chase camera must not pass
/// them either: each gets a thin box over its top on a layer of its own that collides with no
/// layer, which only the camera's ray sees.
/// </summary>
public static class CameraBlockers
{
    public const int Layer = 12;
    public const string ObjectName = "BloqueioCamera";

    /// <summary>Meshes that are roofs over a driveway, and how deep their top slab is (metres).</summary>
    private static readonly (string Mesh, float Depth)[] Roofs =
    {
        ("Fuel canopy", 0.6f),
        ("Terminal structure", 0.45f),
        ("Gate frame", 1.2f),
    };

    public static void SetUpLayer(Engine engine)
    {
        var world = PhysicsWorld.Of(engine);
        for (int i = 0; i < 32; i++)
            if (world.GetLayerCollision(Layer, i)) world.SetLayerCollision(Layer, i, false);
    }

    /// <summary>Adds the camera's boxes to every roof under <paramref name="root"/> that has none yet; returns how many were made.</summary>
    public static int Build(Engine engine, Transform root)
    {
        SetUpLayer(engine);
        int made = 0;
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            foreach (var child in t.Children) stack.Push(child);
            var r = t.GameObject.GetComponent<MeshRenderer>();
            if (r?.Mesh == null) continue;
            float depth = DepthOf(r.Mesh.Name);
            if (depth <= 0f || t.Find(ObjectName) != null) continue;
            var b = r.Mesh.Bounds;
            if (b.IsEmpty) continue;
            var go = engine.CreateObject(ObjectName, t);
            go.Layer = Layer;
            go.Transform.LocalPosition = new Vector3(b.Center.X, b.Max.Y - depth / 2f, b.Center.Z);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(b.Size.X, depth, b.Size.Z);
            made++;
        }
        return made;
    }

    private static float DepthOf(string mesh)
    {
        foreach (var (name, depth) in Roofs) if (name == mesh) return depth;
        return 0f;
    }
}

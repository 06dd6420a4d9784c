using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Traffic;

/// <summary>
/// Gives a new traffic vehicle one of its paint jobs on its first frame. Paint is in the body
/// mesh's vertex colours, so each paint job is a mesh of its own (shared by every copy).
/// </summary>
public sealed class MudarSkinAI : Behaviour
{
    public List<Mesh> skinsArray = new();
    public MeshRenderer? rendererAI;
    /// <summary>The far stand-in's meshes, one per paint job in the same order (optional).</summary>
    public List<Mesh> farSkins = new();

    protected override void Start()
    {
        if (rendererAI != null && skinsArray.Count > 0)
        {
            int i = Engine.Random.Range(0, skinsArray.Count);
            rendererAI.Mesh = skinsArray[i];
            if (i < farSkins.Count) rendererAI.LodMesh = farSkins[i];
        }
        Enabled = false;
    }
}

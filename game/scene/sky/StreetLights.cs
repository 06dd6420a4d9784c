using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene.Sky;

/// <summary>
/// The street lights' few real lamps: a software rasteriser cannot light a street from every
/// post, so a handful of lights stand at the lamp heads nearest the camera and move on as it
/// goes; every other post only glows. Runs only while the street lights are on (its object active).
/// </summary>
public sealed class StreetLights : Behaviour
{
    /// <summary>Lamp heads in world space.</summary>
    public Vector3[] lampHeads = Array.Empty<Vector3>();
    /// <summary>The real lamps, moved to the nearest heads.</summary>
    public List<Light> lights = new();
    public float refreshSeconds = 0.25f;
    /// <summary>Heads farther than this from the camera get no real lamp.</summary>
    public float reach = 90f;

    private float _wait;
    private int[] _nearest = Array.Empty<int>();
    private float[] _distance = Array.Empty<float>();

    protected override void OnEnable() => _wait = 0f;

    protected override void Update()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _wait = refreshSeconds;
        var cam = Engine.Render.MainCamera;
        if (cam != null) Place(cam.Transform.Position);
    }

    /// <summary>Puts the lamps at the heads nearest <paramref name="eye"/> (within reach); the rest are switched off.</summary>
    public void Place(Vector3 eye)
    {
        int k = lights.Count;
        if (_nearest.Length != k) { _nearest = new int[k]; _distance = new float[k]; }
        int found = Nearest(lampHeads, eye, reach, _nearest, _distance);
        for (int i = 0; i < k; i++)
        {
            var l = lights[i];
            if (i >= found) { if (l.Enabled) l.Enabled = false; continue; }
            l.Transform.Position = lampHeads[_nearest[i]];
            if (!l.Enabled) l.Enabled = true;
        }
    }

    /// <summary>The indices of up to <paramref name="into"/>.Length heads nearest <paramref name="eye"/> within <paramref name="reach"/>, nearest first; how many.</summary>
    public static int Nearest(Vector3[] heads, Vector3 eye, float reach, int[] into, float[] distance)
    {
        int n = 0, k = into.Length;
        if (k == 0) return 0;
        float limit = reach * reach;
        for (int h = 0; h < heads.Length; h++)
        {
            float d = Vector3.DistanceSquared(heads[h], eye);
            if (d > limit || (n == k && d >= distance[k - 1])) continue;
            int at = n < k ? n++ : k - 1;
            while (at > 0 && distance[at - 1] > d)
            {
                distance[at] = distance[at - 1];
                into[at] = into[at - 1];
                at--;
            }
            distance[at] = d;
            into[at] = h;
        }
        return n;
    }
}

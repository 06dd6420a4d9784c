using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// A pair of warning flares on a few objects only: on its first frame an object keeps them with a
/// 4 per cent chance (two draws of 0..9, the first 3 and the second at most 3), otherwise it
/// removes itself. A kept pair alternates.
/// </summary>
public sealed class AnimEmergencyFlare : Behaviour
{
    public GameObject? flareOne, flareTwo;
    public bool flareOneActive;
    public float timeRate = 0.5f;

    protected override void Start()
    {
        int a = Engine.Random.Range(0, 10), b = Engine.Random.Range(0, 10);
        if (!Kept(a, b))
        {
            Engine.Destroy(GameObject);
            return;
        }
        InvokeRepeating(Alternate, 0f, timeRate);
    }

    /// <summary>The two draws that keep the flares.</summary>
    public static bool Kept(int first, int second) => first == 3 && second <= 3;

    protected override void Update() => Alternate();

    public void Alternate()
    {
        flareOne?.SetActive(!flareOneActive);
        flareTwo?.SetActive(flareOneActive);
        flareOneActive = !flareOneActive;
    }
}

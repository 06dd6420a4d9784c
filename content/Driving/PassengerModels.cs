using LinhaViva.Content.Passengers;
using LinhaViva.Game.Line;
using LinhaViva.Platform;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The passenger models the stops copy: the figures with their behaviour set up, kept inactive
/// under one holder of the driving scene.
/// </summary>
public static class PassengerModels
{
    public const string HolderName = "ModelosPassageiros";
    public const int Count = 10;
    /// <summary>Walking pace and turn rate of the models (metres per second, slerp factor per second).</summary>
    public const float WalkSpeed = 1.6f, TurnRate = 9f;

    public static List<GameObject> Build(Engine engine)
    {
        var holder = engine.CreateObject(HolderName);
        holder.SetActive(false);
        var list = PassengerFigure.Templates(engine, holder.Transform, Count);
        foreach (var go in list)
        {
            var look = go.GetComponent<PassengerLook>()!;
            go.AddComponent(new ScriptPassenger
            {
                speedMove = WalkSpeed,
                speedLookAt = TurnRate,
                // Only someone right in front holds a walker up.
                distRaycast = 0.9f,
                posRay = go.Transform.FindDeep(PassengerFigure.RayOriginName),
                refQuadril = go.Transform.FindDeep(PassengerFigure.HipName),
                meshPassenger = go.Transform.FindDeep(PassengerFigure.MeshName)?.GameObject,
                passengerM = look.Male,
                rayLayerMask = 1 << PassengerFigure.Layer,
                rayHitsTriggers = false,
                timeForSoundWalk = 0.5f,
            });
        }
        return list;
    }
}

using LinhaViva.Game.Scene.Sections;
using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

public sealed partial class BusSelected
{
    /// <summary>The loader of the map section the bus starts in (a map in sections only).</summary>
    public DetectProxScene? scriptProxScene;
    /// <summary>The controller of the map section that came in last.</summary>
    public SceneController? scriptThisScene;

    private List<DetectProxScene>? _firstSections;

    /// <summary>True while a map in sections still builds the sections the bus starts in: the bus waits for its ground.</summary>
    private bool FirstSectionsLoading(GameObject mapRoot)
    {
        if (_firstSections == null)
        {
            _firstSections = new List<DetectProxScene>();
            foreach (var d in mapRoot.GetComponentsInChildren<DetectProxScene>(includeInactive: true))
                if (d.sceneInitial) { _firstSections.Add(d); scriptProxScene ??= d; }
        }
        foreach (var d in _firstSections)
            if (!Engine.Scenes.IsLoaded(d.nameScene)) return true;
        return false;
    }
}

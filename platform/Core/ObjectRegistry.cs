namespace LinhaViva.Platform;

/// <summary>Name and tag indexes over all live objects, in creation order.</summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    public int Count { get; private set; }

    public void Add(GameObject go)
    {
        Index(_byName, go.Name, go);
        Index(_byTag, go.Tag, go);
        Count++;
    }

    public void Remove(GameObject go)
    {
        Unindex(_byName, go.Name, go);
        Unindex(_byTag, go.Tag, go);
        Count--;
    }

    public void Rename(GameObject go, string oldName, string newName)
    {
        Unindex(_byName, oldName, go);
        Index(_byName, newName, go);
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        Unindex(_byTag, oldTag, go);
        Index(_byTag, newTag, go);
    }

    public List<GameObject>? WithName(string name) => _byName.GetValueOrDefault(name);
    public List<GameObject>? WithTag(string tag) => _byTag.GetValueOrDefault(tag);

    private static void Index(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<GameObject>(1);
        list.Add(go);
    }

    private static void Unindex(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (!d.TryGetValue(key, out var list)) return;
        list.Remove(go);
        if (list.Count == 0) d.Remove(key);
    }
}

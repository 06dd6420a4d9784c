namespace LinhaViva.Platform;

/// <summary>
/// Name and tag indexes over all live objects. Adding, removing, renaming and retagging are
/// constant time (a map build sets thousands of tags); a lookup sees its objects in creation
/// order, sorting a key's bucket only when it changed out of order since the last lookup.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, Bucket> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bucket> _byTag = new(StringComparer.Ordinal);
    private long _nextSerial;
    public int Count { get; private set; }

    /// <summary>The next creation number; objects are numbered as they are made.</summary>
    public long NextSerial() => _nextSerial++;

    public void Add(GameObject go)
    {
        Index(_byName, go.Name, go, ref go.NameSlot);
        Index(_byTag, go.Tag, go, ref go.TagSlot);
        Count++;
    }

    public void Remove(GameObject go)
    {
        Unindex(_byName, go.Name, ref go.NameSlot, nameIndex: true);
        Unindex(_byTag, go.Tag, ref go.TagSlot, nameIndex: false);
        Count--;
    }

    public void Rename(GameObject go, string oldName, string newName)
    {
        Unindex(_byName, oldName, ref go.NameSlot, nameIndex: true);
        Index(_byName, newName, go, ref go.NameSlot);
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        Unindex(_byTag, oldTag, ref go.TagSlot, nameIndex: false);
        Index(_byTag, newTag, go, ref go.TagSlot);
    }

    /// <summary>Objects with this name in creation order, or null. Valid until the next change.</summary>
    public List<GameObject>? WithName(string name) => _byName.TryGetValue(name, out var b) ? b.Ordered(nameIndex: true) : null;

    /// <summary>Objects with this tag in creation order, or null. Valid until the next change.</summary>
    public List<GameObject>? WithTag(string tag) => _byTag.TryGetValue(tag, out var b) ? b.Ordered(nameIndex: false) : null;

    private static void Index(Dictionary<string, Bucket> d, string key, GameObject go, ref int slot)
    {
        if (!d.TryGetValue(key, out var b)) d[key] = b = new Bucket();
        var items = b.Items;
        if (items.Count > 0 && items[^1].Serial > go.Serial) b.Sorted = false;
        slot = items.Count;
        items.Add(go);
    }

    private static void Unindex(Dictionary<string, Bucket> d, string key, ref int slot, bool nameIndex)
    {
        if (slot < 0 || !d.TryGetValue(key, out var b)) { slot = -1; return; }
        var items = b.Items;
        int last = items.Count - 1;
        if (slot < last)
        {
            // The last object fills the hole: order is lost until the next lookup sorts again.
            var moved = items[last];
            items[slot] = moved;
            if (nameIndex) moved.NameSlot = slot; else moved.TagSlot = slot;
            b.Sorted = false;
        }
        items.RemoveAt(last);
        slot = -1;
        if (items.Count == 0) d.Remove(key);
    }

    private sealed class Bucket
    {
        public readonly List<GameObject> Items = new(1);
        public bool Sorted = true;

        private static readonly Comparison<GameObject> BySerial = (a, b) => a.Serial.CompareTo(b.Serial);

        public List<GameObject> Ordered(bool nameIndex)
        {
            if (Sorted) return Items;
            Items.Sort(BySerial);
            for (int i = 0; i < Items.Count; i++)
                if (nameIndex) Items[i].NameSlot = i; else Items[i].TagSlot = i;
            Sorted = true;
            return Items;
        }
    }
}

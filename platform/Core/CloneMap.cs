using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LinhaViva.Platform;

/// <summary>
/// Maps the objects and components of a template to their copies. Fields of a copied component
/// that point into the template's subtree are redirected to the copy; lists and arrays are copied;
/// anything else (meshes, materials, clips, strings) is shared, as assets are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal readonly List<Component> Copies = new();

    internal void Add(object source, object copy) => _map[source] = copy;

    /// <summary>The copy of <paramref name="source"/> when it lies inside the copied template, else itself.</summary>
    public T Map<T>(T source) where T : class =>
        source != null && _map.TryGetValue(source, out var c) ? (T)c : source!;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal void RemapFields(Component copy)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    private object MapValue(object value)
    {
        switch (value)
        {
            case GameObject or Component:
                return Map(value);
            case string:
                return value;
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is GameObject or Component) copy.SetValue(Map(e), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is GameObject or Component ? Map(e) : e);
                return copy;
            }
            default:
                return value;
        }
    }

    // Fields the runtime owns are reset by the copy itself, not remapped.
    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });
}

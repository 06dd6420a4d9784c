using System.Collections.Concurrent;
using System.Reflection;

namespace LinhaViva.Platform;

/// <summary>
/// Which per-frame calls a behaviour type overrides, found once per type so the frame loop
/// only visits behaviours that do something in each phase.
/// </summary>
internal sealed class BehaviourHooks
{
    public bool Update, FixedUpdate, LateUpdate, Overlay;

    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, static type => new BehaviourHooks
    {
        Update = Overrides(type, "Update", Type.EmptyTypes),
        FixedUpdate = Overrides(type, "FixedUpdate", Type.EmptyTypes),
        LateUpdate = Overrides(type, "LateUpdate", Type.EmptyTypes),
        Overlay = Overrides(type, "OnOverlay", new[] { typeof(UI.Overlay) }),
    });

    private static bool Overrides(Type type, string method, Type[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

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
        Update = Overrides(type, nameof(Behaviour.Update)),
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
        Overlay = Overrides(type, nameof(Behaviour.OnOverlay)),
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

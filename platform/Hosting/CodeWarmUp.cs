using System.Reflection;
using System.Runtime.CompilerServices;

namespace LinhaViva.Platform.Hosting;

/// <summary>
/// Compiles the methods of some assemblies on a worker thread, so code that first runs while a
/// scene loads (thousands of methods of the map builder, the bus's behaviours) does not wait for the
/// compiler on the game thread. Only compiles: it runs no game code and touches no game state.
/// </summary>
public static class CodeWarmUp
{
    private static readonly HashSet<Assembly> Started = new();

    /// <summary>Starts compiling the assemblies of <paramref name="types"/> (each once per process).</summary>
    public static void Start(params Type[] types)
    {
        var todo = new List<Assembly>();
        lock (Started)
            foreach (var t in types)
                if (Started.Add(t.Assembly)) todo.Add(t.Assembly);
        if (todo.Count == 0) return;
        var thread = new Thread(() => Compile(todo)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    private static void Compile(List<Assembly> assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                MethodBase[] methods;
                try { methods = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)).ToArray(); }
                catch (Exception) { continue; }
                foreach (var m in methods)
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
                    if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;   // native calls bind when first made
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception) { /* a method the runtime will not compile ahead: it compiles when first called */ }
                }
            }
        }
    }
}

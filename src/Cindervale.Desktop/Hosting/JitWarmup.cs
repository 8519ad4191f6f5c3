using System.Reflection;
using System.Runtime.CompilerServices;
using Cindervale.Engine;

namespace Cindervale.Desktop.Hosting;

/// <summary>
/// Compiles the code of the first frames (engine, renderer) on a worker while the window opens,
/// which otherwise the first frame would wait for. Compiling a method twice is not possible, so
/// nothing here can change what the game does.
/// </summary>
public static class JitWarmup
{
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException or MissingMethodException)
                    {
                        // a method the runtime will not compile ahead of its first call; it compiles then
                    }
                }
                foreach (var c in type.GetConstructors(all))
                {
                    if (c.IsStatic || c.GetMethodBody() == null) continue;
                    try { RuntimeHelpers.PrepareMethod(c.MethodHandle); compiled++; }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException or MissingMethodException) { }
                }
            }
        }
        StartupTrace.Mark("jit");
        Log.Debug($"start: {compiled} methods compiled ahead");
    });
}

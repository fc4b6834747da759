using System.Reflection;
using System.Runtime.CompilerServices;

namespace Beatway.Desktop;

/// <summary>
/// Compiles the game's code on a worker thread while the loading counter runs, so the first ride does
/// not stop to compile the scene's building and drawing on the main thread (some 50 ms on the first
/// ride otherwise). Only compiles: nothing of the game runs here.
/// </summary>
internal static class CodeWarmup
{
    public static void Start(params Assembly[] assemblies) =>
        Task.Run(() =>
        {
            foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    Prepare(method);
                foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                    Prepare(ctor);
            }
        });

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException) { }
    }
}

using System.Diagnostics.CodeAnalysis;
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
    public static void Start(params Assembly[] assemblies) => Task.Run(() => CompileAll(assemblies));

    // Whatever a trimmed release left out is simply not there to compile (and such a release comes
    // precompiled anyway), so the reflection is safe to run on what remains.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Compiles only what the build kept.")]
    private static void CompileAll(Assembly[] assemblies)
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
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A method body the build changed is compiled as it stands.")]
    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException) { }
    }
}

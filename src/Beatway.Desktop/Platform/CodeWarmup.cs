using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatway.Desktop;

/// <summary>
/// Compiles the game's code, and readies raylib's native calls, on a worker thread while the loading
/// counter runs, so the first ride does not stop to compile the scene's building and drawing on the main
/// thread (some 50 ms on the first ride otherwise). Only compiles: nothing of the game runs here, not even a class's static set-up (its
/// code is compiled, not run). Generic code is compiled in the one shared form every class type uses
/// (a behaviour's <c>GetComponent&lt;T&gt;</c>, a singleton's set-up), and in the forms over value types
/// that the game's own code names (a list of floats, a dictionary of colours).
/// </summary>
internal static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles the given assemblies' code, and readies the window library's native calls, on a
    /// worker thread.</summary>
    public static void Start(params Assembly[] assemblies) => Task.Run(() => CompileAll([.. assemblies, typeof(Raylib_cs.Raylib).Assembly]));

    // Whatever a trimmed release left out is simply not there to compile (and such a release comes
    // precompiled anyway), so the reflection is safe to run on what remains.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Compiles only what the build kept.")]
    private static void CompileAll(Assembly[] assemblies)
    {
        var valueForms = new HashSet<Type>();
        var values = new HashSet<Type>();
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
        {
            var shared = type.ContainsGenericParameters ? SharedForm(type) : type;
            if (shared == null) continue;
            foreach (var method in shared.GetMethods(Declared))
                Prepare(method);
            foreach (var ctor in shared.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                Prepare(ctor);
            if (shared.TypeInitializer is { } init) Prepare(init);
            try { NoteValueForms(type, valueForms, values); }
            catch (Exception e) when (Skipped(e) || e is FileNotFoundException)
            {
                // A type naming what this build left out: its forms are compiled on first use.
            }
        }
        foreach (var form in valueForms) CompileForm(form);
        foreach (var value in values) CompileLowering(value);
        // The vector maths every frame leans on: the runtime's precompiled copies of some are set aside
        // for code using this processor's wider instructions, compiled on first use otherwise.
        foreach (var maths in new[] { typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix4x4) })
        foreach (var method in maths.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            Prepare(method);
    }

    // Generic types over value types that the game's fields, parameters, results and locals name (a list of
    // floats, a dictionary of colours, a nullable vector): their code is the form's own, compiled on first
    // use otherwise, a few milliseconds of the frame that builds the first ride.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A method body the build changed is read as it stands.")]
    private static void NoteValueForms(Type type, HashSet<Type> forms, HashSet<Type> values)
    {
        foreach (var field in type.GetFields(Declared)) NoteValueForm(field.FieldType, forms, values);
        foreach (var method in type.GetMethods(Declared))
        {
            NoteValueForm(method.ReturnType, forms, values);
            foreach (var parameter in method.GetParameters()) NoteValueForm(parameter.ParameterType, forms, values);
            if (method.GetMethodBody() is { } body)
                foreach (var local in body.LocalVariables) NoteValueForm(local.LocalType, forms, values);
        }
    }

    private static void NoteValueForm(Type type, HashSet<Type> forms, HashSet<Type> values)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (type.IsValueType && !type.ContainsGenericParameters && !type.IsByRefLike) values.Add(type);
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GetGenericArguments();
        if (arguments.Any(a => a.IsValueType) && !forms.Add(type)) return;
        foreach (var argument in arguments) NoteValueForm(argument, forms, values);
    }

    // The runtime's generic helpers that C# itself calls for a value type: an empty array (`[]`), a
    // record's equality of its fields, a value in an interpolated string. Their forms over the game's
    // value types are compiled on first use otherwise.
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The game is not compiled ahead of time whole.")]
    private static void CompileLowering(Type value)
    {
        try
        {
            foreach (var append in Appends) Prepare(append.MakeGenericMethod(value));
            // The empty array and the comparer are the runtime's own, made on first use; making them here
            // runs none of the game.
            EmptyArray.MakeGenericMethod(value).Invoke(null, null);
            // A trimmed build may have dropped the property: then there is nothing to compile.
            if (typeof(EqualityComparer<>).MakeGenericType(value).GetProperty("Default")?.GetValue(null) is not { } comparer) return;
            foreach (var method in comparer.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
                if (method.DeclaringType != typeof(object)) Prepare(method);
        }
        catch (Exception e) when (Skipped(e) || e is TargetInvocationException)
        {
            // Compiled on first use instead.
        }
    }

    // An event over a value type with several handlers is called through code the runtime makes for
    // the event's type on its first call (a laid beat tells both the ride's screen and its statistics):
    // two handlers that do nothing, called once, have it made here.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "Compiles only what the build kept.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The game is not compiled ahead of time whole.")]
    private static void CompileCallingMany(Type form)
    {
        var invoke = form.GetMethod("Invoke");
        var parameters = invoke?.GetParameters();
        if (invoke == null || invoke.ReturnType != typeof(void) || parameters!.Length is 0 or > 2
            || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)) return;
        try
        {
            var types = Array.ConvertAll(parameters, p => p.ParameterType);
            var nothing = (parameters.Length == 1 ? typeof(Silent<>) : typeof(Silent<,>)).MakeGenericType(types).GetMethod(nameof(Silent<int>.Nothing))!;
            var one = Delegate.CreateDelegate(form, nothing);
            var arguments = new object?[types.Length];
            for (int i = 0; i < types.Length; i++)
                if (types[i].IsValueType) arguments[i] = Activator.CreateInstance(types[i]);
            Delegate.Combine(one, one)!.DynamicInvoke(arguments);
        }
        catch (Exception e) when (Skipped(e) || e is TargetInvocationException or MemberAccessException)
        {
            // Made on first call instead.
        }
    }

    private static class Silent<T>
    {
        public static void Nothing(T _) { }
    }

    private static class Silent<T1, T2>
    {
        public static void Nothing(T1 _, T2 __) { }
    }

    private static readonly MethodInfo EmptyArray = typeof(Array).GetMethod(nameof(Array.Empty))!;
    private static readonly MethodInfo[] Appends = typeof(DefaultInterpolatedStringHandler).GetMethods()
        .Where(m => m.Name == nameof(DefaultInterpolatedStringHandler.AppendFormatted) && m.IsGenericMethodDefinition).ToArray();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Compiles only what the build kept.")]
    private static void CompileForm(Type form)
    {
        if (form.IsSubclassOf(typeof(Delegate)))
        {
            CompileCallingMany(form);
            return;
        }
        var arguments = Array.ConvertAll(form.GetGenericArguments(), a => a.TypeHandle);
        foreach (var method in form.GetMethods(Declared))
            if (!method.IsGenericMethodDefinition) PrepareForm(method, arguments);
        foreach (var ctor in form.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            PrepareForm(ctor, arguments);
        if (form.TypeInitializer is { } init) PrepareForm(init, arguments);
    }

    private static void PrepareForm(MethodBase method, RuntimeTypeHandle[] arguments)
    {
        if (method.IsAbstract) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle, arguments); }
        catch (Exception e) when (Skipped(e))
        {
            // Compiled on first use instead.
        }
    }

    // What the runtime throws for a method it will not compile ahead.
    private static bool Skipped(Exception e) =>
        e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or System.Security.VerificationException;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A method body the build changed is compiled as it stands.")]
    private static void Prepare(MethodBase method)
    {
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            // A native call's marshalling code, made on its first call otherwise.
            try { Marshal.Prelink((MethodInfo)method); }
            catch (Exception e) when (Skipped(e) || e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Readied on first call, or failing there as it would without the warm-up.
            }
            return;
        }
        if (method.IsAbstract || method.GetMethodBody() == null) return;
        try
        {
            // The runtime compiles a method that fills an interface's slot only once its entry point exists.
            if (method.IsVirtual) _ = method.MethodHandle.GetFunctionPointer();
            if (!method.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else if (method is MethodInfo { IsGenericMethodDefinition: true } generic && !method.DeclaringType!.ContainsGenericParameters
                && SharedArguments(generic.GetGenericArguments()) is { } arguments)
                RuntimeHelpers.PrepareMethod(method.MethodHandle, arguments);
        }
        catch (Exception e) when (Skipped(e))
        {
            // A method the runtime will not compile ahead is compiled on first use, as without the warm-up.
        }
    }

    // The type over class types only (each parameter its class constraint, else object), whose compiled
    // code every class type shares; null when a parameter may be a value type.
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Only forms over kept class types are made.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The game is not compiled ahead of time whole.")]
    private static Type? SharedForm(Type type)
    {
        if (!type.IsGenericTypeDefinition) return null;
        var handles = SharedArguments(type.GetGenericArguments());
        if (handles == null) return null;
        try { return type.MakeGenericType(Array.ConvertAll(handles, Type.GetTypeFromHandle)!); }
        catch (ArgumentException) { return null; }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "A missing constructor only skips the form.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A missing constructor only skips the form.")]
    private static RuntimeTypeHandle[]? SharedArguments(Type[] parameters)
    {
        var handles = new RuntimeTypeHandle[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var attributes = p.GenericParameterAttributes;
            if ((attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var baseType = p.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            // Only a parameter known to be a class type shares code.
            if (baseType == null && (attributes & GenericParameterAttributes.ReferenceTypeConstraint) == 0) return null;
            var argument = baseType ?? typeof(object);
            if ((attributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && (argument.IsAbstract || argument.GetConstructor(Type.EmptyTypes) == null)) return null;
            handles[i] = argument.TypeHandle;
        }
        return handles;
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// Compiles the methods of the given assemblies on a low-priority worker thread while the game boots. The first
/// frames of a scene otherwise spend most of their time compiling code that runs for the first time (the game
/// scene's first two frames took 0.6 s each, nearly all of it that); compiled ahead while the loading page shows,
/// they are ready when the scene comes.
/// Only with the runtime's tiered compilation on: the first tier compiles without running any class's static
/// initialiser, so nothing runs early or on the worker thread. With tiering off a method is compiled fully
/// optimised, which may initialise classes as it goes, and the warm-up stays out.
public static class CodeWarmup
{
    /// Starts the warm-up; returns the thread (null when it does not run). Failures of single methods are skipped.
    public static Thread? Start(params Assembly[] assemblies)
    {
        if (!TieredCompilationOn()) return null;
        var t = new Thread(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            int n = Compile(assemblies);
            Log.Debug($"Code warm-up: {n} methods compiled in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        t.Start();
        return t;
    }

    const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    const BindingFlags Constructors = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// Compiles every non-generic method and constructor with a body, assembly by assembly in the order given, then
    /// the generic types those types hold in their fields closed over value types; returns how many were compiled.
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        int compiled = 0;
        var closed = new HashSet<Type>();
        foreach (var a in assemblies)
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            compiled += Compile(types, closed);
        }
        return compiled + CompileClosed(closed);
    }

    internal static int Compile(IEnumerable<Type?> types)
    {
        var closed = new HashSet<Type>();
        return Compile(types, closed) + CompileClosed(closed);
    }

    static int Compile(IEnumerable<Type?> types, HashSet<Type> closed)
    {
        int compiled = 0;
        foreach (var t in types)
        {
            if (t is null || t.ContainsGenericParameters) continue;
            // A generic type closed over a value type has code of its own, which nothing compiles ahead by itself
            // (a physics world's buffers of body data, lists of vectors): those held in fields are compiled last.
            foreach (var f in t.GetFields(All))
                if (f.FieldType is { IsConstructedGenericType: true, ContainsGenericParameters: false } ft
                    && Array.Exists(ft.GetGenericArguments(), a => a.IsValueType)) closed.Add(ft);
            // Which hooks a component type has is worked out by reflection at its first creation: done here too.
            if (!t.IsAbstract && t.IsSubclassOf(typeof(Component))) HookFlagsCache.For(t);
            foreach (var m in t.GetMethods(All))
                if (Eligible(m) && Prepare(m.MethodHandle)) compiled++;
            // Constructors only: a type's static initialiser is its own to run.
            foreach (var c in t.GetConstructors(Constructors))
                if (Eligible(c) && Prepare(c.MethodHandle)) compiled++;
        }
        return compiled;
    }

    static int CompileClosed(HashSet<Type> closed)
    {
        int compiled = 0;
        foreach (var t in closed)
        {
            var instantiation = Array.ConvertAll(t.GetGenericArguments(), a => a.TypeHandle);
            foreach (var m in t.GetMethods(All))
                if (Eligible(m) && Prepare(m.MethodHandle, instantiation)) compiled++;
            foreach (var c in t.GetConstructors(Constructors))
                if (Eligible(c) && Prepare(c.MethodHandle, instantiation)) compiled++;
        }
        return compiled;
    }

    // Native entry points would bind their library from the worker thread; abstract and open generic methods have
    // no code of their own. A method marked for aggressive optimisation skips the first tier and is left to its
    // first call: only the first tier is known to compile without initialising classes.
    static bool Eligible(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.AggressiveOptimization)) == 0;

    static bool Prepare(RuntimeMethodHandle h, RuntimeTypeHandle[]? instantiation = null)
    {
        // A method that cannot be compiled ahead is compiled when first called, as without the warm-up.
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(h);
            else RuntimeHelpers.PrepareMethod(h, instantiation);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// Tiering is on unless the runtime configuration or the environment turns it off.
    internal static bool TieredCompilationOn()
    {
        if (AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) && !on) return false;
        foreach (var name in new[] { "DOTNET_TieredCompilation", "COMPlus_TieredCompilation" })
            if (Environment.GetEnvironmentVariable(name) is { } v && v.Trim() == "0") return false;
        return true;
    }
}

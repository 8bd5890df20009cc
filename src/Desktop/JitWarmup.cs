using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Funfair.Desktop;

/// <summary>
/// Compiles the game's own code on workers while the window opens, so the first frame finds most
/// of its methods ready instead of compiling them one by one on the main thread. The cores are idle
/// then (the window is opening), so several compile side by side. Assemblies precompiled at build
/// time (Release builds) need none of it and are skipped.
/// </summary>
public static class JitWarmup
{
    public static void Run(params Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            if (IsPrecompiled(assembly)) continue;
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.Where(t => t != null).Cast<Type>()); }
        }
        var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) };
        Parallel.ForEach(types, workers, Prepare);
    }

    /// <summary>Whether the file carries native code made ahead of time (its CLI header points to a native header).</summary>
    public static bool IsPrecompiled(Assembly assembly)
    {
        if (string.IsNullOrEmpty(assembly.Location)) return false;
        try
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
        }
    }
}

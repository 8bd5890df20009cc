using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>
/// Compiles the game's own code ahead of the main thread while the window opens, so the first frame
/// finds most of its methods ready instead of compiling them one by one: after a first launch by the
/// runtime's start-up profile (<see cref="StartProfile"/>), on a first launch every method on several
/// workers. Assemblies precompiled at build time (Release builds) need none of it and are skipped.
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

    public const string ProfileName = "startup.jitprofile";

    /// <summary>
    /// For a build that is not precompiled (`dotnet run`'s Debug build): the runtime compiles, on one
    /// background thread from this moment, the methods the last launch compiled, in the order it
    /// needed them (a profile kept in <paramref name="cacheDirectory"/>), and records this launch's
    /// for the next. Far less work than warming every method, which on a busy machine slowed the
    /// window more than it saved. True when there was a profile to follow; a broken or unwritable
    /// one only means none.
    /// </summary>
    public static bool StartProfile(string cacheDirectory, Assembly game)
    {
        if (IsPrecompiled(game)) return false;
        try
        {
            Directory.CreateDirectory(cacheDirectory);
            var found = File.Exists(Path.Combine(cacheDirectory, ProfileName));
            System.Runtime.ProfileOptimization.SetProfileRoot(cacheDirectory);
            System.Runtime.ProfileOptimization.StartProfile(ProfileName);
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Start-up profile: cannot use {cacheDirectory}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the file carries native code made ahead of time (its CLI header points to a native header).</summary>
    public static bool IsPrecompiled(Assembly assembly) => !string.IsNullOrEmpty(assembly.Location) && IsPrecompiled(assembly.Location);

    /// <inheritdoc cref="IsPrecompiled(Assembly)"/>
    public static bool IsPrecompiled(string path)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(path));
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

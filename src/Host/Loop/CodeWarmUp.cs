using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Host.Routines;

namespace Host.Loop;

/// <summary>
/// Compiles the methods of some assemblies on a worker, so that the first frames that run them do not
/// stop to compile them: the first launch frames of a fresh process spent most of their 70 to 140 ms
/// compiling code run once. Only code is compiled; nothing is run, nothing is kept but the runtime's own
/// compiled code. A method that cannot be compiled ahead (it needs a native library, say) is compiled
/// on its first call as before.
/// </summary>
public sealed class CodeWarmUp : IPendingWork
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private volatile bool done;

    private CodeWarmUp()
    {
    }

    /// <summary>Read on the main thread; true once every method has been compiled or passed over.</summary>
    public bool IsDone => done;

    /// <summary>
    /// True when <paramref name="assembly"/> carries code compiled ahead of time (ReadyToRun, as a shipped player
    /// is published): the runtime then loads its compiled methods instead of compiling them, and a warm-up would
    /// only hold the launch back while it walked every type. False when it cannot be told (no file behind it).
    /// </summary>
    public static bool IsPrecompiled(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (string.IsNullOrEmpty(assembly.Location)) return false;
        try
        {
            using var image = new PEReader(File.OpenRead(assembly.Location));
            return image.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Starts compiling on a worker, then runs <paramref name="then"/> there (a warm-up of its own, for code that is generic or generated).</summary>
    public static CodeWarmUp Start(IReadOnlyList<Assembly> assemblies, Action? then = null)
    {
        var warmUp = new CodeWarmUp();
        Workers.Run(() =>
        {
            try
            {
                foreach (var assembly in assemblies) Compile(assembly);
                then?.Invoke();
            }
            finally
            {
                warmUp.done = true;
            }
        });
        return warmUp;
    }

    private static void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partly)
        {
            types = [.. partly.Types.OfType<Type>()];
        }
        foreach (var type in types)
        {
            // Open generic code is compiled per instantiation, when one is made.
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                if (Compilable(method)) TryCompile(method);
        }
    }

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static void TryCompile(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception skipped) when (skipped is TypeLoadException or FileNotFoundException or BadImageFormatException or InvalidOperationException or ArgumentException or MissingMethodException or NotSupportedException)
        {
            // Compiled on its first call instead, where its failure is the caller's to meet.
        }
    }
}

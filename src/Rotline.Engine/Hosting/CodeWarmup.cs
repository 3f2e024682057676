using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rotline.Engine.Hosting;

/// <summary>Compiles the game's code on a background thread at start-up, so the first kill, spawn or chat does not pay for it in a frame.</summary>
/// <remarks>
/// Without ahead-of-time compilation each method is compiled the first time it runs, in the middle of whatever
/// frame first needs it (a ragdoll, a pickup, a loading screen: 20 to 60 ms on first use). This walks every
/// method with a body in the given assemblies and the non-framework assemblies they reference, and has the
/// runtime prepare it, while the first scene loads and plays. Generic methods are left to their first use
/// (they need type arguments). Failures are ignored: the method is simply compiled when it first runs.
/// </remarks>
public static class CodeWarmup
{
    /// <summary>Starts the warm-up on a low-priority background thread; the task ends with the count of methods prepared.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<int>();
        var thread = new Thread(() => done.SetResult(Prepare(assemblies)))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Prepares every method of <paramref name="assemblies"/> and the non-framework assemblies they reference, on the calling thread; returns how many.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        int count = 0;
        assemblies = WithReferences(assemblies);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                        continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception)
                    {
                        // Not preparable ahead (a platform-specific body, a missing dependency): compiled on first use.
                    }
                }
            }
        }
        return count;
    }

    private static List<Assembly> WithReferences(IEnumerable<Assembly> roots)
    {
        var list = new List<Assembly>();
        foreach (var root in roots)
        {
            if (!list.Contains(root))
                list.Add(root);
            foreach (var name in root.GetReferencedAssemblies())
            {
                if (IsFramework(name.Name))
                    continue;
                try
                {
                    var referenced = Assembly.Load(name);
                    if (!list.Contains(referenced))
                        list.Add(referenced);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return list;
    }

    private static bool IsFramework(string? name) =>
        name == null || name == "mscorlib" || name == "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>
/// Compiles ahead, on a thread of its own, the engine code that the main thread runs between the window's
/// opening and the first frame on the screen: the host's making, the scene's load, the frame and its drawing.
/// Opening the window keeps the main thread waiting for a good part of a start; without this, that code is
/// compiled afterwards, method by method, as the main thread first calls it. Only a head start: a method not
/// reached yet is compiled when first called, as always, and code that is compiled already (a published
/// build's) is only looked up.
/// </summary>
public static class FirstFrameCode
{
    // In the order the main thread first needs them.
    internal static readonly string[] Namespaces =
    [
        "Engine.Desktop", "Engine.Desktop.Input", "Engine.Desktop.Fonts", "Engine.Audio", "Engine.Storage",
        "Engine.Scenes", "Engine.Hosting", "Engine.Threading", "Engine.Timing", "Engine.Input",
        "Engine.Ui", "Engine.Ui.Layout", "Engine.Ui.Drawing", "Engine.Desktop.Rendering",
    ];

    // The start's own threads keep a few cores busy; compiling what the first frame may not need pays only on
    // a machine with cores to spare (on two cores it made the first frame 30 ms later, on four no sooner).
    private const int CoresToSpare = 8;

    /// <summary>Starts the compiling, where there are cores to spare; returns at once.</summary>
    public static void CompileAhead()
    {
        if (Environment.ProcessorCount >= CoresToSpare)
        {
            new Thread(() => CompileAll()) { IsBackground = true, Name = "Compile ahead" }.Start();
        }
    }

    /// <summary>The compiling itself, on this thread; the number of methods compiled.</summary>
    internal static int CompileAll()
    {
        var compiled = 0;
        var types = typeof(FirstFrameCode).Assembly.GetTypes().Concat(typeof(Scenes.Scene).Assembly.GetTypes()).ToLookup(type => type.Namespace);
        foreach (var name in Namespaces)
        {
            foreach (var type in types[name])
            {
                compiled += Compile(type);
            }
        }
        return compiled;
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static int Compile(Type type)
    {
        // A generic type's code depends on its arguments, which only its callers know.
        if (type.ContainsGenericParameters)
        {
            return 0;
        }
        var compiled = 0;
        // The constructors include the type initialiser, compiled here but run only where it always is.
        foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                continue;
            }
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                compiled++;
            }
            catch (Exception exception) when (exception is TypeLoadException or BadImageFormatException or InvalidProgramException or ArgumentException)
            {
                // The first call compiles it, and reports what is wrong with it there.
            }
        }
        return compiled;
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Chicane.Desktop;

/// <summary>
/// A headless run compiles each method once, on its first call, on the game's own thread (tiered compilation is off
/// for the program): a race's first frames paid for compiling the cars, the timing, the physics and the engine's
/// frame, and its start-up paid for building the track's scene. Here two threads of their own compile that code
/// ahead, one the race's and one the scene's, namespace by namespace in the order they are needed, while the game
/// builds its start-up scenes and the track; a method the game reaches first is compiled by the game as before,
/// never twice, and the code is the same either way (fully optimised), so nothing a race does changes.
/// </summary>
internal static class HeadlessWarmUp
{
    public static void Start()
    {
        foreach (var spaces in new[] { RaceCode, SceneCode })
        {
            var thread = new Thread(() => Run(spaces)) { IsBackground = true, Name = "Compile ahead", Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }
    }

    // What building the track's scene and the race's screens runs, and the rest of the engine's frame.
    private static readonly string[] SceneCode =
    [
        "Chicane.Game.Tracks", "Chicane.Game.Scenes.Track", "Chicane.Game.Cars.Effects", "Chicane.Game.Cars.Art",
        "Chicane.Engine.Rendering", "Chicane.Engine.UI", "Chicane.Game.UI", "Chicane.Game.State", "Chicane.Engine.Input",
        "Chicane.Game.Controls", "Chicane.Game.Championship", "Chicane.Game.Tutorial", "Chicane.Game.App",
    ];

    // The namespaces whose code a race runs every frame, in the order a race needs them.
    private static readonly string[] RaceCode =
    [
        "Chicane.Game.Cars", "Chicane.Game.Timing", "Chicane.Game.Race", "Chicane.Engine.Physics",
        "nkast.Aether.Physics2D.Dynamics", "nkast.Aether.Physics2D.Collision", "nkast.Aether.Physics2D.Common",
        "Chicane.Engine.Core",
    ];

    // Generic types the race's step runs, closed as it uses them (an open one cannot be compiled ahead): the
    // broad phase's tree of the fixtures' proxies.
    private static readonly Type[] RaceGenerics =
    [
        typeof(nkast.Aether.Physics2D.Collision.DynamicTree<nkast.Aether.Physics2D.Dynamics.FixtureProxy>),
        typeof(nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<nkast.Aether.Physics2D.Dynamics.FixtureProxy>),
    ];

    private static void Run(string[] spaces)
    {
        Assembly[] assemblies =
        [
            typeof(Chicane.Game.App.GameBootstrap).Assembly,
            typeof(Chicane.Engine.Physics.PhysicsWorld).Assembly,
            typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly,
        ];
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try
            {
                types.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                types.AddRange(e.Types.Where(t => t is not null)!);
            }
        }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        if (ReferenceEquals(spaces, RaceCode))
            foreach (var type in RaceGenerics)
            {
                var instantiation = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
                foreach (var method in type.GetMethods(all)) Prepare(method, instantiation);
                foreach (var constructor in type.GetConstructors(all)) Prepare(constructor, instantiation);
            }
        foreach (var space in spaces)
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface || type.Namespace is not { } ns) continue;
                if (ns != space && !ns.StartsWith(space + ".", StringComparison.Ordinal)) continue;
                foreach (var method in type.GetMethods(all)) Prepare(method);
                foreach (var constructor in type.GetConstructors(all)) Prepare(constructor);
            }
    }

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // Some methods cannot be compiled on their own (runtime-provided bodies, unusual signatures): the game
            // compiles what it calls.
        }
    }
}

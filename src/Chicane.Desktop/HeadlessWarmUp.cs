using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Chicane.Desktop;

/// <summary>
/// A headless run compiles each method once, on its first call, on the game's own thread (tiered compilation is off
/// for the program): a race's first frames paid for compiling the cars, the timing, the physics and the engine's
/// frame, and its start-up paid for building the track's scene. Here threads of their own compile that code ahead,
/// namespace by namespace in the order it is needed, while the game builds its start-up scenes and the track; a
/// method the game reaches first is compiled by the game as before, never twice, and the code is the same either way
/// (fully optimised), so nothing a race does changes.
/// </summary>
/// <remarks>
/// Half the threads start with the race's code and half with the scene's, and each takes the other's list once its
/// own is done, so all of it is compiled before the lights go out. Besides each type's own methods, the generic
/// collections its fields hold over value types (a dictionary of cells to points, a list of contact events and its
/// sort) are compiled too: those are instantiated for the program and cannot be found by namespace.
/// </remarks>
internal static class HeadlessWarmUp
{
    public static void Start()
    {
        var lists = new[] { new WorkList(RaceCode), new WorkList(SceneCode) };
        var count = Math.Clamp(Environment.ProcessorCount / 2, 2, 4);
        for (var i = 0; i < count; i++)
        {
            var first = lists[i % 2];
            var second = lists[(i + 1) % 2];
            var thread = new Thread(() => { first.Drain(); second.Drain(); })
            {
                IsBackground = true, Name = "Compile ahead", Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    // What building the track's scene and the race's screens runs, and the rest of the engine's frame and of what a
    // race calls at its start and finish (the ads between races, the sounds, the files it writes).
    private static readonly string[] SceneCode =
    [
        "Chicane.Game.Tracks", "Chicane.Game.Scenes.Track", "Chicane.Game.Cars.Effects", "Chicane.Game.Cars.Art",
        "Chicane.Engine.Rendering", "Chicane.Engine.UI", "Chicane.Game.UI", "Chicane.Game.State", "Chicane.Engine.Input",
        "Chicane.Game.Controls", "Chicane.Game.Championship", "Chicane.Game.Tutorial", "Chicane.Game.App",
        "Chicane.Game.Services.Ads", "Chicane.Engine.Audio", "Chicane.Engine.IO",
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

    private static readonly Lazy<Type[]> AllTypes = new(() =>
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
        return types.ToArray();
    });

    // The closed generic types already compiled (or being compiled) by one of the threads.
    private static readonly ConcurrentDictionary<Type, byte> ClosedDone = new();

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>One list of namespaces' types, taken a type at a time by whichever threads work on it.</summary>
    private sealed class WorkList(string[] spaces)
    {
        private Type[]? types;
        private int next = -1;
        private int generics = -1;
        private readonly object gate = new();

        public void Drain()
        {
            if (ReferenceEquals(spaces, RaceCode))
                for (var g = Interlocked.Increment(ref generics); g < RaceGenerics.Length; g = Interlocked.Increment(ref generics))
                    PrepareClosed(RaceGenerics[g]);
            var list = Types();
            for (var i = Interlocked.Increment(ref next); i < list.Length; i = Interlocked.Increment(ref next))
                Compile(list[i]);
        }

        // The list's types in the order of its namespaces.
        private Type[] Types()
        {
            lock (gate)
            {
                if (types is not null) return types;
                var ordered = new List<Type>();
                foreach (var space in spaces)
                    foreach (var type in AllTypes.Value)
                    {
                        if (type.ContainsGenericParameters || type.IsInterface || type.Namespace is not { } ns) continue;
                        if (ns == space || ns.StartsWith(space + ".", StringComparison.Ordinal)) ordered.Add(type);
                    }
                return types = ordered.ToArray();
            }
        }
    }

    /// <summary>Compiles a type's methods and constructors, and the collections over value types its fields hold.</summary>
    internal static void Compile(Type type)
    {
        foreach (var method in type.GetMethods(All)) Prepare(method);
        foreach (var constructor in type.GetConstructors(All)) Prepare(constructor);
        foreach (var field in type.GetFields(All)) PrepareFieldType(field.FieldType);
    }

    // A field's collection over value types (code made for that instantiation alone), with the sort a list of them
    // runs; collections of references share code that the game's start-up compiles anyway.
    private static void PrepareFieldType(Type type)
    {
        if (type.IsArray) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return;
        if (!type.GetGenericArguments().Any(a => a.IsValueType)) return;
        PrepareClosed(type);
        if (type.GetGenericTypeDefinition() == typeof(List<>)
            && typeof(List<>).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1") is { } sorter)
            PrepareClosed(sorter.MakeGenericType(type.GetGenericArguments()));
    }

    private static void PrepareClosed(Type type)
    {
        if (!ClosedDone.TryAdd(type, 0)) return;
        var instantiation = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
        foreach (var method in type.GetMethods(All)) Prepare(method, instantiation);
        foreach (var constructor in type.GetConstructors(All)) Prepare(constructor, instantiation);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            // A collection's enumerator and the like, closed over the same arguments.
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != instantiation.Length) continue;
            try
            {
                PrepareClosed(nested.MakeGenericType(type.GetGenericArguments()));
            }
            catch (ArgumentException)
            {
                // Constraints the arguments do not meet: the game never makes that type.
            }
        }
    }

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        try
        {
            // An interface's method (a coroutine's MoveNext, say) is compiled only once it has an entry point of its
            // own; asking for its address makes one.
            if (method.IsVirtual && method.IsFinal) method.MethodHandle.GetFunctionPointer();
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

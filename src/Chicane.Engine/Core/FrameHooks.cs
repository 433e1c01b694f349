using System.Collections.Concurrent;
using System.Reflection;

namespace Chicane.Engine.Core;

/// <summary>The per-frame and per-step hooks a component type overrides.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>
/// Which frame hooks each component type overrides, worked out once per type: the scene keeps a list per hook, so a
/// pass over Update walks the components that have an Update and not the hundreds that only hold data. The table is a
/// fact about the program's types, the same for every game in the process.
/// </summary>
internal static class FrameHookTable
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> ByType = new();

    public static FrameHooks For(Type type) => ByType.GetOrAdd(type, static t =>
    {
        var hooks = FrameHooks.None;
        if (Overrides(t, nameof(Component.Update))) hooks |= FrameHooks.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= FrameHooks.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= FrameHooks.LateUpdate;
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

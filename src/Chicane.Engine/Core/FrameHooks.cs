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

    /// <summary>Whether <paramref name="type"/> or a base below <see cref="Component"/> overrides the component's
    /// virtual method <paramref name="name"/> taking <paramref name="parameters"/> (none when omitted).</summary>
    internal static bool Overrides(Type type, string name, params Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>The contact hooks a component type overrides.</summary>
[Flags]
internal enum ContactHooks
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionExit = 16,
}

/// <summary>
/// Which contact hooks each component type overrides, worked out once per type: the physics delivers an event to an
/// object only when one of its components listens, instead of offering it to every component of a car whose parts
/// only draw or hold data. Like <see cref="FrameHookTable"/>, a fact about the program's types.
/// </summary>
internal static class ContactHookTable
{
    private static readonly ConcurrentDictionary<Type, ContactHooks> ByType = new();

    /// <summary>The number of contact hooks (one bit each).</summary>
    public const int Count = 5;

    public static ContactHooks For(Type type) => ByType.GetOrAdd(type, static t =>
    {
        var hooks = ContactHooks.None;
        if (Overrides(t, nameof(Component.OnTriggerEnter2D), typeof(Physics.Collider2D))) hooks |= ContactHooks.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerStay2D), typeof(Physics.Collider2D))) hooks |= ContactHooks.TriggerStay;
        if (Overrides(t, nameof(Component.OnTriggerExit2D), typeof(Physics.Collider2D))) hooks |= ContactHooks.TriggerExit;
        if (Overrides(t, nameof(Component.OnCollisionEnter2D), typeof(Physics.Collision2D))) hooks |= ContactHooks.CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionExit2D), typeof(Physics.Collision2D))) hooks |= ContactHooks.CollisionExit;
        return hooks;
    });

    private static bool Overrides(Type type, string name, Type argument) => FrameHookTable.Overrides(type, name, argument);
}

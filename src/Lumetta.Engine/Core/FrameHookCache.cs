using System.Collections.Concurrent;
using System.Reflection;

namespace Lumetta.Engine;

/// <summary>
/// Which per-frame handlers each component class overrides, found once per class. The host calls Update and
/// LateUpdate only on components whose class has them, so the many that have neither (graphics, groups, layout)
/// cost a frame nothing.
/// </summary>
internal static class FrameHookCache
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Known = new();

    public static FrameHooks Of(Type type) => Known.GetOrAdd(type, Find);

    private static FrameHooks Find(Type type)
    {
        var hooks = FrameHooks.None;
        if (Overrides(type, "Update")) hooks |= FrameHooks.Update;
        if (Overrides(type, "LateUpdate")) hooks |= FrameHooks.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, declared, Type.EmptyTypes);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

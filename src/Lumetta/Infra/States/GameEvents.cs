using System.Reflection;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;

namespace Lumetta.Infra.States;

/// <summary>Delivers named user-interface events to every component under the panel root, by method name.</summary>
public static class GameEvents
{
    private const BindingFlags ReceiverFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly string[] EventNames = Enum.GetNames<GameEventType>();

    // Per receiver type and event: the handler without argument, the one-argument handler and its
    // argument type. Both null when the type has no handler, so a miss is cached as well.
    private static readonly Dictionary<(Type Type, string Name), (MethodInfo? WithoutArgument, MethodInfo? WithArgument, ParameterInfo? Argument)> Receivers = [];

    /// <summary>
    /// Calls the method named after <paramref name="eventType"/> on every component under the panel root,
    /// inactive ones included. The parameter is passed when it is not null and the method takes one.
    /// </summary>
    public static void BroadcastEventsToUI(GameEventType eventType, object? parameter = null)
    {
        var root = PanelController.Instance;
        if (root is null || !root.Exists) return;
        var name = EventNames[(int)eventType];
        var components = root.GameObject.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var component in components)
        {
            if (!component.Exists) continue;
            var (withoutArgument, withArgument, argument) = GetReceiver(component.GetType(), name);
            try
            {
                if (parameter is not null && withArgument is not null && argument!.ParameterType.IsInstanceOfType(parameter))
                    withArgument.Invoke(component, [parameter]);
                else if (withoutArgument is not null)
                    withoutArgument.Invoke(component, null);
                else if (parameter is null && withArgument is not null && argument!.HasDefaultValue)
                    withArgument.Invoke(component, [Type.Missing]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // One faulty receiver must not keep the event from the others.
                Log.Error($"[GameEvents.BroadcastEventsToUI] {component.GetType().Name}.{name}: {ex.InnerException.Message}", ex.InnerException, component);
            }
        }
    }

    private static (MethodInfo?, MethodInfo?, ParameterInfo?) GetReceiver(Type type, string name)
    {
        if (Receivers.TryGetValue((type, name), out var cached)) return cached;
        MethodInfo? withoutArgument = null;
        MethodInfo? withArgument = null;
        ParameterInfo? argument = null;
        // Walk the hierarchy so private handlers of base classes are found too; the most derived wins.
        for (var t = type; t is not null && (withoutArgument is null || withArgument is null); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(ReceiverFlags))
            {
                if (method.Name != name || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    withoutArgument ??= method;
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && withArgument is null)
                {
                    withArgument = method;
                    argument = parameters[0];
                }
            }
        }
        var receiver = (withoutArgument, withArgument, argument);
        Receivers[(type, name)] = receiver;
        return receiver;
    }
}

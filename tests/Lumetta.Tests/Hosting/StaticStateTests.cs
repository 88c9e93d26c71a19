using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Hosting;

/// <summary>
/// Every static of the program that can change is registered with its reset (<see cref="StaticState"/>), and
/// disposing a host brings them all back: no static event keeps a subscriber, no singleton or cache survives.
/// </summary>
[Collection("Engine")]
public sealed class StaticStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly Application = typeof(GameController).Assembly;

    // Statics that belong to the process rather than to a host, and why.
    private static readonly HashSet<string> ProcessWide =
    [
        // The crash handler is the process's; each host that switches it on points it at its own data folder.
        $"{typeof(FirebaseApp).FullName}.{nameof(FirebaseApp.CrashlyticsCollectionEnabled)}",
        $"{typeof(FirebaseApp).FullName}._crashCollection",
        $"{typeof(FirebaseApp).FullName}.{nameof(FirebaseApp.CrashLogPath)}",
    ];

    [Fact]
    public void After_a_run_every_static_is_registered_and_disposing_the_host_brings_each_back_to_its_default()
    {
        foreach (var type in OwnTypes().Where(t => !t.IsGenericTypeDefinition)) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        Dictionary<string, object?> defaults;
        using (new AppHarness()) { }
        defaults = RegisteredValues();

        using (var app = new AppHarness())
        {
            app.StartMainScene();
            foreach (var e in StaticEvents()) e.AddEventHandler(null, DoNothing(e.EventHandlerType!));
            Assert.NotNull(GameController.Instance);
        }

        var unregistered = MutableStatics().Where(m => !IsRegistered(m.Owner, m.Name)).Select(m => $"{m.Owner.FullName}.{m.Name}").Distinct().ToList();
        Assert.True(unregistered.Count == 0, "Statics with no reset in StaticState: " + string.Join(", ", unregistered));
        var subscribed = StaticEvents().Where(e => EventField(e)?.GetValue(null) is not null).Select(e => $"{e.DeclaringType!.FullName}.{e.Name}").ToList();
        Assert.True(subscribed.Count == 0, "Static events still subscribed after the host was disposed: " + string.Join(", ", subscribed));
        var changed = RegisteredValues().Where(v => !SameState(defaults.GetValueOrDefault(v.Key), v.Value)).Select(v => $"{v.Key} = {v.Value}").ToList();
        Assert.True(changed.Count == 0, "Statics not back at their defaults: " + string.Join(", ", changed));
    }

    private static IEnumerable<Type> OwnTypes() =>
        Application.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && t.Namespace?.StartsWith("Lumetta", StringComparison.Ordinal) == true);

    /// <summary>Static fields that are not read-only, and static events (whatever stores them), by the member's own name.</summary>
    private static IEnumerable<(Type Owner, string Name)> MutableStatics()
    {
        foreach (var type in OwnTypes())
        {
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                var name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
                if (!ProcessWide.Contains($"{type.FullName}.{name}")) yield return (type, name);
            }
            foreach (var e in type.GetEvents(Statics)) yield return (type, e.Name);
        }
    }

    private static IEnumerable<EventInfo> StaticEvents() =>
        OwnTypes().Where(t => !t.IsGenericTypeDefinition).SelectMany(t => t.GetEvents(Statics)).Where(e => e.AddMethod?.IsStatic == true);

    private static bool IsRegistered(Type owner, string member) => StaticState.Entries.Any(entry =>
        (entry.Owner == owner || entry.Owner.IsGenericType && entry.Owner.GetGenericTypeDefinition() == owner) && entry.Members.Contains(member));

    private static FieldInfo? EventField(EventInfo e) => e.DeclaringType!.GetField(e.Name, Statics);

    /// <summary>The value of every registered static of the program, by owner and name.</summary>
    private static Dictionary<string, object?> RegisteredValues()
    {
        var values = new Dictionary<string, object?>();
        foreach (var entry in StaticState.Entries.Where(e => e.Owner.Assembly == Application))
            foreach (var member in entry.Members)
            {
                var owner = entry.Owner;
                values[$"{owner}.{member}"] = owner.GetProperty(member, Statics) is { } property ? property.GetValue(null)
                    : owner.GetField(member, Statics) is { } field ? field.GetValue(null)
                    : throw new InvalidOperationException($"{owner}.{member} is registered but is not a static field, property or field-like event.");
            }
        return values;
    }

    /// <summary>The same state: equal values, empty collections, or objects of one type with equal public properties (a fresh record).</summary>
    private static bool SameState(object? expected, object? actual)
    {
        if (Equals(expected, actual)) return true;
        if (expected is null || actual is null || expected.GetType() != actual.GetType()) return false;
        if (expected is ICollection a && actual is ICollection b) return a.Count == 0 && b.Count == 0;
        if (expected is Delegate || expected.GetType().IsValueType) return false;
        return expected.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.GetIndexParameters().Length == 0)
            .All(p => Equals(p.GetValue(expected), p.GetValue(actual)));
    }

    /// <summary>A handler of any delegate type that does nothing and returns the default.</summary>
    private static Delegate DoNothing(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }
}

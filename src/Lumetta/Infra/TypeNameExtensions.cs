/*
 * Builds readable type names by recursing through generic arguments, so nested generics are
 * spelled out at each depth.
 */
namespace Lumetta.Infra;

public static class TypeNameExtensions
{
    /// <summary>The type's name, with generic arguments spelled out: "List&lt;String&gt;".</summary>
    public static string GetFriendlyName(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = type.Name;
        if (!type.IsGenericType) return name;

        // "Dictionary`2" is cut to "Dictionary"; a non-generic class nested in a generic one has
        // no backtick and stays whole.
        var arity = name.IndexOf('`', StringComparison.Ordinal);
        if (arity >= 0) name = name[..arity];
        var arguments = type.GetGenericArguments();
        var names = new string[arguments.Length];
        for (var i = 0; i < arguments.Length; i++) names[i] = arguments[i].GetFriendlyName();
        return name + "<" + string.Join(",", names) + ">";
    }
}

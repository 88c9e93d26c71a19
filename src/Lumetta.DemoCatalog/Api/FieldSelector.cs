using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Api;

/// <summary>
/// Vimeo's "fields" filter: a comma-separated list of member names, nested with dots
/// ("name,pictures.sizes.link"). Arrays are filtered element by element.
/// </summary>
public sealed class FieldSelector
{
    private readonly Dictionary<string, FieldSelector?> _children = new(StringComparer.Ordinal);

    private FieldSelector()
    {
    }

    /// <summary>The selector for <paramref name="fields"/>, or null (everything) when it names nothing.</summary>
    public static FieldSelector? Parse(string? fields)
    {
        if (string.IsNullOrWhiteSpace(fields))
            return null;
        var root = new FieldSelector();
        foreach (var field in fields.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var node = root;
            var parts = field.Split('.', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < parts.Length; i++)
            {
                var last = i == parts.Length - 1;
                if (node._children.TryGetValue(parts[i], out var child))
                {
                    if (child is null)
                        break; // the whole member is already asked for
                    if (last)
                    {
                        node._children[parts[i]] = null;
                        break;
                    }
                    node = child;
                }
                else if (last)
                {
                    node._children[parts[i]] = null;
                }
                else
                {
                    var created = new FieldSelector();
                    node._children[parts[i]] = created;
                    node = created;
                }
            }
        }
        return root._children.Count == 0 ? null : root;
    }

    /// <summary>A new node holding only the selected members of <paramref name="node"/>.</summary>
    public JsonNode? Apply(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (name, child) in _children)
                {
                    if (obj.TryGetPropertyValue(name, out var value))
                        result[name] = child is null ? value?.DeepClone() : child.Apply(value);
                }
                return result;
            case JsonArray array:
                return new JsonArray(array.Select(Apply).ToArray());
            default:
                return node?.DeepClone();
        }
    }
}

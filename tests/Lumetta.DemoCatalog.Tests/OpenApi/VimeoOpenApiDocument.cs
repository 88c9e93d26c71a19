using System.Globalization;
using System.Text.Json.Nodes;
using Json.Schema;
using Lumetta.DemoCatalog.Media;
using YamlDotNet.RepresentationModel;

namespace Lumetta.DemoCatalog.Tests.OpenApi;

/// <summary>
/// Vimeo's published OpenAPI document (../shared/vimeo-api.yaml beside the repository), read with YamlDotNet and
/// turned into JSON Schemas that JsonSchema.Net evaluates: OpenAPI 3.0's "nullable" becomes a "null" type, the
/// component references point into "$defs", and the document's known quirks are applied (see <see cref="OpenApiQuirks"/>).
/// </summary>
public sealed class VimeoOpenApiDocument
{
    private static readonly Lazy<VimeoOpenApiDocument?> Loaded = new(Load);

    private readonly JsonObject _definitions;

    private VimeoOpenApiDocument(JsonObject root, JsonObject definitions)
    {
        Root = root;
        _definitions = definitions;
    }

    /// <summary>
    /// Where the document is: ../shared/vimeo-api.yaml from the repository root, or a "shared" folder further up
    /// (a work tree kept in a folder of its own); the first place when it is nowhere.
    /// </summary>
    public static string? ExpectedPath
    {
        get
        {
            if (MediaFolder.FindRepositoryRoot(AppContext.BaseDirectory) is not { } repository) return null;
            var first = Path.GetFullPath(Path.Combine(repository, "..", "shared", "vimeo-api.yaml"));
            for (var folder = Directory.GetParent(repository); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, "shared", "vimeo-api.yaml");
                if (File.Exists(candidate)) return candidate;
            }
            return first;
        }
    }

    /// <summary>The document, or null when it is not there.</summary>
    public static VimeoOpenApiDocument? Instance => Loaded.Value;

    /// <summary>The whole document as JSON.</summary>
    public JsonObject Root { get; }

    /// <summary>
    /// A schema for one of the document's components ("album", "user", "video", "endpoint"); with
    /// <paramref name="partial"/>, for an answer limited by "fields" (nothing required).
    /// </summary>
    public JsonSchema Component(string name, bool partial = false) => Build(new JsonObject { ["$ref"] = "#/$defs/" + name }, partial);

    /// <summary>A schema for a paging envelope whose "data" entries are the component: how Vimeo answers the lists.</summary>
    public JsonSchema PageOf(string name, bool partial = false) => Build(OpenApiQuirks.PagingEnvelope(new JsonObject { ["$ref"] = "#/$defs/" + name }), partial);

    /// <summary>The schema the document gives for a 200 answer of a GET on <paramref name="path"/> (as written in "paths").</summary>
    public JsonNode? ResponseSchema(string path)
    {
        var content = Root["paths"]?[path]?["get"]?["responses"]?["200"]?["content"]?.AsObject();
        return content?.FirstOrDefault().Value?["schema"];
    }

    private JsonSchema Build(JsonObject schema, bool partial = false)
    {
        schema["$schema"] = "https://json-schema.org/draft/2020-12/schema";
        schema["$defs"] = partial ? OpenApiQuirks.WithoutRequired(_definitions.DeepClone()) : _definitions.DeepClone();
        return JsonSchema.FromText(schema.ToJsonString());
    }

    private static VimeoOpenApiDocument? Load()
    {
        if (ExpectedPath is not { } path || !File.Exists(path)) return null;
        var yaml = new YamlStream();
        using (var reader = new StreamReader(path)) yaml.Load(reader);
        var root = (JsonObject)ToJson(yaml.Documents[0].RootNode)!;
        var schemas = root["components"]!["schemas"]!.AsObject();
        var definitions = new JsonObject();
        foreach (var (name, schema) in schemas) definitions[name] = ToJsonSchema(schema!.DeepClone());
        OpenApiQuirks.Apply(definitions);
        return new VimeoOpenApiDocument(root, definitions);
    }

    private static JsonNode? ToJson(YamlNode node) => node switch
    {
        YamlMappingNode map => new JsonObject(map.Children.Select(c => KeyValuePair.Create(((YamlScalarNode)c.Key).Value!, ToJson(c.Value)))),
        YamlSequenceNode list => new JsonArray(list.Children.Select(ToJson).ToArray()),
        YamlScalarNode scalar => Scalar(scalar),
        _ => null,
    };

    // Plain scalars are typed as YAML 1.2's core schema reads them; quoted ones stay strings.
    private static JsonNode? Scalar(YamlScalarNode scalar)
    {
        var text = scalar.Value ?? "";
        if (scalar.Style is not YamlDotNet.Core.ScalarStyle.Plain) return JsonValue.Create(text);
        if (text is "true" or "false") return JsonValue.Create(text == "true");
        if (text is "null" or "~" or "") return null;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return JsonValue.Create(whole);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && text.Any(char.IsDigit)) return JsonValue.Create(real);
        return JsonValue.Create(text);
    }

    /// <summary>An OpenAPI 3.0 schema as JSON Schema: "nullable" to a null type, component references into "$defs".</summary>
    internal static JsonNode? ToJsonSchema(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray array:
                for (var i = 0; i < array.Count; i++) array[i] = ToJsonSchema(array[i]?.DeepClone());
                return array;
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (key is "example" or "examples") continue;
                    obj[key] = ToJsonSchema(obj[key]?.DeepClone());
                }
                if (obj["$ref"] is JsonValue reference && reference.GetValue<string>() is var target && target.StartsWith("#/components/schemas/", StringComparison.Ordinal))
                    obj["$ref"] = "#/$defs/" + target["#/components/schemas/".Length..];
                if (obj["nullable"] is JsonValue nullable && nullable.GetValue<bool>())
                {
                    obj.Remove("nullable");
                    if (obj["type"] is JsonValue type) obj["type"] = new JsonArray(type.GetValue<string>(), "null");
                    if (obj["enum"] is JsonArray values && !values.Any(v => v is null)) values.Add(null);
                    if (obj.ContainsKey("allOf") || obj.ContainsKey("$ref") || obj.ContainsKey("oneOf") || obj.ContainsKey("anyOf"))
                    {
                        var inner = new JsonObject();
                        foreach (var key in new[] { "allOf", "$ref", "oneOf", "anyOf" })
                            if (obj.Remove(key, out var value)) inner[key] = value;
                        obj["anyOf"] = new JsonArray(new JsonObject { ["type"] = "null" }, inner);
                    }
                }
                return obj;
            default:
                return node;
        }
    }
}

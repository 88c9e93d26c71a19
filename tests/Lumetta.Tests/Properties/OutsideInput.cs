using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Lumetta.Tests.Properties;

/// <summary>
/// Generators of what comes from outside: texts with the characters that break parsers, JSON of any shape,
/// documents shaped like a format's own with values of the right or a wrong type, and such documents damaged.
/// </summary>
internal static class OutsideInput
{
    private const string Tricky = "aZ09 _-.:/?&=%#@\"\\'{}[],\u0000\u0001\t\r\n\u007f\u00e9\u00f1\u4e2d\u200b\ufeff\ud83d\ude00";

    public static readonly Gen<char> Char = Gen.Frequency(
        (6, Gen.Int[0, Tricky.Length - 1].Select(i => Tricky[i])),
        (1, Gen.Char));

    public static readonly Gen<string> Text = Char.Array[0, 24].Select(chars => new string(chars));

    /// <summary>Text without lone surrogates, as any UTF-8 text the program reads back is.</summary>
    public static readonly Gen<string> WellFormedText = Text.Select(AsReceived);

    public static readonly Gen<JsonNode?> Scalar = Gen.OneOf(
        Gen.Const((JsonNode?)null),
        Gen.Bool.Select(b => (JsonNode?)JsonValue.Create(b)),
        Gen.Long.Select(n => (JsonNode?)JsonValue.Create(n)),
        Gen.Int[-1000, 100_000].Select(n => (JsonNode?)JsonValue.Create(n)),
        Gen.Double.Where(double.IsFinite).Select(d => (JsonNode?)JsonValue.Create(d)),
        WellFormedText.Select(s => (JsonNode?)JsonValue.Create(s)));

    /// <summary>Any JSON value, nested at most <paramref name="depth"/> deep.</summary>
    public static Gen<JsonNode?> Json(int depth)
    {
        if (depth == 0) return Scalar;
        var inner = Json(depth - 1);
        return Gen.Frequency(
            (4, Scalar),
            (1, inner.Array[0, 4].Select(items => (JsonNode?)new JsonArray([.. items.Select(Clone)]))),
            (1, Gen.Select(WellFormedText, inner).Array[0, 4].Select(members => (JsonNode?)ObjectOf(members))));
    }

    /// <summary>An object with members named from <paramref name="names"/> (now and then another name), values from <paramref name="value"/>.</summary>
    public static Gen<JsonObject> Shaped(string[] names, Func<string, Gen<JsonNode?>> value) =>
        Gen.Int[0, names.Length - 1].SelectMany(i => Gen.Frequency(
                (8, value(names[i]).Select(v => (names[i], v))),
                (1, Gen.Select(WellFormedText, Json(1))))).Array[0, names.Length + 2]
            .Select(ObjectOf);

    /// <summary>A plausible value (<paramref name="right"/>) most of the time, any JSON now and then.</summary>
    public static Gen<JsonNode?> Mostly(Gen<JsonNode?> right) => Gen.Frequency((5, right), (1, Json(2)));

    /// <summary>The text of <paramref name="document"/> as sent, or damaged: cut short, bytes changed, inserted or repeated.</summary>
    public static Gen<string> SentOrDamaged(Gen<string> document) =>
        Gen.Select(document, Gen.Int[0, 3], Gen.Int).Select(t => AsReceived(Damage(t.Item1, t.Item2, t.Item3)));

    /// <summary>Anything at all: damaged documents, any JSON, plain text, raw bytes read as text.</summary>
    public static Gen<string> Anything(Gen<string> document) => Gen.Frequency(
        (6, SentOrDamaged(document)),
        (2, Json(3).Select(n => n?.ToJsonString() ?? "null")),
        (1, Text),
        (1, Gen.Byte.Array[0, 64].Select(b => Encoding.UTF8.GetString(b)))).Select(AsReceived);

    /// <summary>A text as it reaches a reader: decoded from UTF-8 bytes, so a broken character is U+FFFD, never half a pair.</summary>
    public static string AsReceived(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    public static JsonNode? Clone(JsonNode? node) => node?.DeepClone();

    public static JsonObject ObjectOf(IEnumerable<(string Name, JsonNode? Value)> members)
    {
        var o = new JsonObject();
        foreach (var (name, value) in members) o[name] = Clone(value); // a repeated name keeps the last value
        return o;
    }

    public static string Serialize(JsonNode? node) => node?.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) ?? "null";

    private static string Damage(string text, int edits, int seed)
    {
        var random = new Random(seed);
        var builder = new StringBuilder(text);
        for (var e = 0; e < edits && builder.Length > 0; e++)
        {
            var at = random.Next(builder.Length);
            switch (random.Next(4))
            {
                case 0: builder.Length = at; break;
                case 1: builder[at] = Tricky[random.Next(Tricky.Length)]; break;
                case 2: builder.Insert(at, Tricky[random.Next(Tricky.Length)]); break;
                default:
                    var length = Math.Min(random.Next(1, 16), builder.Length - at);
                    builder.Insert(at, builder.ToString(at, length));
                    break;
            }
        }
        return builder.ToString();
    }
}

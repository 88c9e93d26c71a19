/*
 * Builds documents in the shape each reader expects, lets OutsideInput vary them, and hands the
 * text to the readers inside PropertyRun.ForAll and WithinMemory. Small generators are put
 * together into larger ones: links into renditions, those into videos, and videos into album
 * pages. Most tests have two halves: arbitrary text must be survived, and a document built from
 * known values must give those values back. Readers that take a path get their text through a file
 * in a folder of the test's own. A closing theory pins down single documents that are unreadable
 * in a particular way.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine.Storage;
using Lumetta.Infra;
using Lumetta.Services.Push;
using Lumetta.Services.RemoteSettings;
using Lumetta.Vimeo;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Tests.Properties;

/// <summary>
/// Every reader of outside JSON tried with generated input: no exception escapes, memory stays within a bound of
/// the input, and where the format writes back, a value read is the value written.
/// </summary>
[Collection("Engine")]
public sealed class JsonParserProperties : IDisposable
{
    /// <summary>
    /// Handed to each ForAll call, so a test with two properties runs twice this many cases.
    /// </summary>
    private const long Runs = 2000;

    /// <summary>
    /// The names a generated video can have. Video's switch picks the values by name, and a name
    /// without an arm of its own, such as "description", gets arbitrary JSON; a name added here
    /// needs an arm only if its type matters.
    /// </summary>
    private static readonly string[] VideoFields =
        ["uri", "name", "description", "duration", "pictures", "files", "play", "download", "release_time", "created_time", "link", "width", "height"];

    /// <summary>
    /// All of these get text most of the time, even "is_first_launch", so the reader meets text
    /// where another type might be expected.
    /// </summary>
    private static readonly string[] ConversionFields =
        ["af_status", "media_source", "campaign", "adset", "clickid", "adgroup", "campaign_id", "af_cost_currency", "af_sub_siteid", "af_channel", "is_first_launch"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder and
    /// no file is left over from another one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lumetta-properties-").FullName;

    /// <summary>
    /// The delete has to be recursive, because the tests leave their last file behind and a folder
    /// with content is otherwise refused.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Either a well-formed address or any text at all, so readers meet links that are no links.
    /// The casts are needed because a Gen of JsonValue is not a Gen of JsonNode.
    /// </summary>
    private static Gen<JsonNode?> Link => Gen.OneOf(
        Gen.Int[1, 999].Select(n => (JsonNode?)JsonValue.Create($"https://example.test/{n}.mp4")),
        OutsideInput.WellFormedText.Select(s => (JsonNode?)JsonValue.Create(s)));

    /// <summary>
    /// Sizes start at -10, so zero and negative heights and widths turn up beside ordinary ones.
    /// "type" has no arm and takes any scalar.
    /// </summary>
    private static Gen<JsonNode?> Rendition => OutsideInput.Shaped(["quality", "height", "width", "link", "link_secure", "type", "size"], name => OutsideInput.Mostly(name switch
    {
        "quality" => Gen.OneOf(Gen.Const("hls"), Gen.Const("hd"), Gen.Const("sd")).Select(q => (JsonNode?)JsonValue.Create(q)),
        "height" or "width" or "size" => Gen.Int[-10, 5000].Select(n => (JsonNode?)JsonValue.Create(n)),
        "link" or "link_secure" => Link,
        _ => OutsideInput.Scalar,
    })).Select(o => (JsonNode?)o);

    /// <summary>A video object as the catalogue sends it, with values of the right type most of the time.</summary>
    public static Gen<JsonNode?> Video => OutsideInput.Shaped(VideoFields, name => OutsideInput.Mostly(name switch
    {
        "uri" => Gen.Long[0, long.MaxValue].Select(n => (JsonNode?)JsonValue.Create($"/videos/{n}")),
        "duration" => Gen.OneOf(Gen.Int.Select(n => (JsonNode?)JsonValue.Create(n)), Gen.Double.Where(double.IsFinite).Select(d => (JsonNode?)JsonValue.Create(d))),
        "pictures" => OutsideInput.Shaped(["sizes"], _ => OutsideInput.Shaped(["width", "height", "link"], n => n == "link" ? Link : Gen.Int[0, 2000].Select(i => (JsonNode?)JsonValue.Create(i)))
            .Select(o => (JsonNode?)o).Array[0, 4].Select(a => (JsonNode?)new JsonArray([.. a]))).Select(o => (JsonNode?)o),
        "files" or "download" => Rendition.Array[0, 4].Select(a => (JsonNode?)new JsonArray([.. a])),
        "play" => OutsideInput.Shaped(["progressive", "hls"], n => n == "hls" ? Rendition : Rendition.Array[0, 4].Select(a => (JsonNode?)new JsonArray([.. a]))).Select(o => (JsonNode?)o),
        _ => OutsideInput.Json(1),
    })).Select(o => (JsonNode?)o);

    /// <summary>
    /// A page holds up to six videos, and its paging and totals are scalars of any type. Anything
    /// may hand out text other than the page built here, so users of this generator cannot assume
    /// that it parses.
    /// </summary>
    private static Gen<string> AlbumPageText => OutsideInput.Anything(
        OutsideInput.Shaped(["data", "paging", "total", "page", "per_page", "error"], name => OutsideInput.Mostly(name switch
        {
            "data" => Video.Array[0, 6].Select(a => (JsonNode?)new JsonArray([.. a])),
            "paging" => OutsideInput.Shaped(["next", "previous", "first", "last"], _ => OutsideInput.Scalar).Select(o => (JsonNode?)o),
            _ => OutsideInput.Scalar,
        })).Select(o => OutsideInput.Serialize(o)));

    [Fact]
    public void Album_pages_and_their_video_records()
    {
        // The allowance grows with the length of the text, so a short document that makes the
        // reader allocate far more than its size fails the run.
        PropertyRun.ForAll(AlbumPageText, Runs, text => PropertyRun.WithinMemory(text.Length, () =>
        {
            // A page must carry a document or a failure, so a caller is never left without either.
            // Records is walked in both cases and therefore has to work on a failed page too.
            var page = AlbumPage.Parse(text);
            Assert.True(page.Document is not null || page.Failure is not null);
            foreach (var record in page.Records()) Assert.NotNull(record.VideoId);
        }));
    }

    [Fact]
    public void A_video_record_keeps_the_id_of_its_uri_and_its_whole_seconds()
    {
        // The generated video supplies the surroundings; its "uri" and "duration" are overwritten
        // below, so the two expected values are known whatever else the object holds.
        var gen = Gen.Select(Gen.Long[0, long.MaxValue], Gen.Int, Video);
        PropertyRun.ForAll(gen, Runs, t =>
        {
            var (id, seconds, generated) = t;
            var video = generated!.AsObject();
            video["uri"] = $"/videos/{id}";
            video["duration"] = seconds;

            // Writing the object out and parsing it again gives the reader nodes backed by JSON
            // text, as from the network. Values created in memory convert between number types by
            // different rules.
            var record = VideoDataHolder.CreateFromVimeo(JsonNode.Parse(video.ToJsonString()), true);

            // The id is drawn up to long.MaxValue, 9223372036854775807, whose 19 digits a detour
            // through a double would not keep.
            Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), record!.VideoId);
            // The seconds cover the whole int range, so a negative duration must also come through
            // unchanged.
            Assert.Equal(seconds, record.DurationSeconds);
        }, t => OutsideInput.Serialize(t.Item3));
    }

    [Fact]
    public void The_settings_file()
    {
        // All runs write to this one path, so they depend on being run one after another.
        var path = Path.Combine(_folder, "settings.json");
        // Keys are short and made of lower-case letters only, because configuration keys have
        // rules of their own: a colon separates levels and case is ignored. With "a:b", or with
        // "Ab" beside "ab", the comparison below would look up the wrong value.
        var leaf = Gen.String[Gen.Char["abcdefghij"], 1, 6];
        var document = OutsideInput.Shaped(["Vimeo", "Window", "Reachability", "ObjectStore", "Push"], _ => OutsideInput.Mostly(
            Gen.Select(leaf, OutsideInput.WellFormedText).Array[0, 4].Select(m => (JsonNode?)OutsideInput.ObjectOf(m.Select(p => (p.Item1, (JsonNode?)JsonValue.Create(p.Item2)))))));
        PropertyRun.ForAll(OutsideInput.Anything(document.Select(o => OutsideInput.Serialize(o))), Runs, text =>
        {
            File.WriteAllText(path, text);
            // Four times the length is passed here, and in the other tests that go through a file,
            // against once for readers given the string. The file is read as UTF-8, where a single
            // character such as "€" takes three bytes.
            PropertyRun.WithinMemory(text.Length * 4L, () =>
            {
                // A null answer means that the check refused the file, and nothing is promised
                // about its values then.
                if (UserSettingsFile.Check(path) is not { } bytes) return;
                // What the check lets through, the settings reader takes, and every text value reads back as written.
                var settings = new ConfigurationBuilder().AddUserSettingsFile(bytes).Build();
                JsonNode? parsed;
                try
                {
                    // Comments and trailing commas are accepted so that a text containing them is
                    // still compared instead of being given up as unreadable.
                    parsed = JsonNode.Parse(bytes, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
                }
                catch (JsonException)
                {
                    return; // a section named twice: the later one wins, as the test's reading does not show
                }
                // The text may also be an array, a bare value or null, which has no sections to
                // compare.
                if (parsed is not JsonObject root) return;
                foreach (var (section, members) in root)
                {
                    if (members is not JsonObject values) continue;
                    // Only strings are compared, as a number or a boolean has no single text form
                    // to expect. A section is joined to its key by a colon: "x" in
                    // {"Vimeo":{"ab":"x"}} is looked up as "Vimeo:ab".
                    foreach (var (key, value) in values)
                        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                            Assert.Equal(v.GetValue<string>(), settings[$"{section}:{key}"]);
                }
            });
        });
    }

    /// <summary>
    /// Names and ids are set through the indexer, so one drawn twice overwrites the earlier count
    /// instead of throwing. Event counts may be any int, negative ones included.
    /// </summary>
    private static Gen<UserData> UserDataRecord =>
        Gen.Select(Gen.Select(OutsideInput.WellFormedText, Gen.Int).Array[0, 6], Gen.Select(OutsideInput.WellFormedText, Gen.Int[0, 1000]).Array[0, 6],
                Gen.Int[0, 100_000], Gen.Int[0, 100_000], Gen.Bool)
            .Select(t =>
            {
                var data = new UserData { WatchedVideosCount = t.Item3, StartedVideosCount = t.Item4, UserHasReviewedApp = t.Item5 };
                foreach (var (name, count) in t.Item1) data.AnalyticsEventCountDictionary[name] = count;
                foreach (var (id, count) in t.Item2) data.WatchedVideoCountByID[id] = count;
                return data;
            });

    [Fact]
    public void The_user_data_file()
    {
        var path = Path.Combine(_folder, UserData.UserDataFileName);
        // One case in three is a record exactly as serialized, kept beside its text for the
        // comparison. The others carry null, meaning that the text may be anything and only
        // survival is checked.
        var gen = Gen.Frequency(
            (1, UserDataRecord.Select(d => (Text: JsonSerializer.Serialize(d), Record: (UserData?)d))),
            (2, OutsideInput.Anything(UserDataRecord.Select(d => JsonSerializer.Serialize(d))).Select(s => (Text: s, Record: (UserData?)null))));
        PropertyRun.ForAll(gen, Runs, t =>
        {
            File.WriteAllText(path, t.Text);
            var loaded = new Future<UserData>();
            // LoadData has to finish the future before it returns, whatever the file holds; a
            // caller waiting on an unfinished one would never go on.
            PropertyRun.WithinMemory(t.Text.Length * 4L, () => UserData.LoadData(loaded, path));
            Assert.True(loaded.IsFinished);
            // The comparison is made on the serialized text, so it covers all that is written out
            // without needing an equality on UserData.
            if (t.Record is null) return;
            // A record this program wrote reads back as itself.
            Assert.Equal(t.Text, JsonSerializer.Serialize(loaded.Value));
        }, t => t.Text);
    }

    // A key with a text, a whole number or a real number, as the program stores them.
    private static Gen<(string Key, int Kind, string Text, int Whole, float Real)> Preference =>
        Gen.Select(OutsideInput.WellFormedText, Gen.Int[0, 2], OutsideInput.WellFormedText, Gen.Int, Gen.Float.Where(float.IsFinite));

    /// <summary>
    /// Starts from no file, so nothing of the previous run is left in the store. The entries are
    /// set in order: a key drawn twice ends up with the kind and value of its last entry. Saving
    /// must report success even when there are no entries.
    /// </summary>
    private static PreferencesStore Written(string path, (string Key, int Kind, string Text, int Whole, float Real)[] entries)
    {
        if (File.Exists(path)) File.Delete(path);
        var store = new PreferencesStore(path);
        foreach (var (key, kind, text, whole, real) in entries)
        {
            if (kind == 0) store.SetString(key, text);
            else if (kind == 1) store.SetInt(key, whole);
            else store.SetFloat(key, real);
        }
        Assert.True(store.Save());
        return store;
    }

    [Fact]
    public void The_preferences_file()
    {
        var path = Path.Combine(_folder, "Preferences.json");
        // The sample text comes from the store itself, so it keeps up with the format. If saving
        // made no file, the text is empty.
        var written = Preference.Array[0, 6].Select(entries =>
        {
            Written(path, entries);
            return File.Exists(path) ? File.ReadAllText(path) : "";
        });
        // The generator and the property share the path. That works because the text has been read
        // into memory before the file is overwritten here.
        PropertyRun.ForAll(OutsideInput.Anything(written), Runs, text =>
        {
            File.WriteAllText(path, text);
            // Asking for a key makes sure the file is read inside the measured call, even if the
            // store should put off loading until it is first used.
            PropertyRun.WithinMemory(text.Length * 4L, () => new PreferencesStore(path).HasKey("VimeoAccountIndex"));
        });

        // What the store writes, it reads back, type and value.
        PropertyRun.ForAll(Preference.Array[0, 6], Runs, entries =>
        {
            Written(path, entries);
            var again = new PreferencesStore(path);
            // Grouped by exact key with the last entry taken, which mirrors how later writes
            // replace earlier ones, also when the kind changes from, say, text to number.
            foreach (var group in entries.GroupBy(e => e.Key, StringComparer.Ordinal))
            {
                var (key, kind, text, whole, real) = group.Last();
                // The defaults for numbers are chosen to differ from the expected value: for a
                // stored 7 it is 1, for a stored 1 it is 2. A lost entry then returns the default
                // and fails, where a fixed default could match by chance.
                if (kind == 0) Assert.Equal(text, again.GetString(key, "absent"));
                else if (kind == 1) Assert.Equal(whole, again.GetInt(key, whole == 1 ? 2 : 1));
                else Assert.Equal(real, again.GetFloat(key, real == 1f ? 2f : 1f));
            }
        });
    }

    [Fact]
    public void The_conversion_data()
    {
        var document = OutsideInput.Shaped(ConversionFields, _ => OutsideInput.Mostly(OutsideInput.WellFormedText.Select(s => (JsonNode?)JsonValue.Create(s))));
        // The result is not looked at, as arbitrary text may give data or null; returning within
        // the allowance is what counts.
        PropertyRun.ForAll(OutsideInput.Anything(document.Select(o => OutsideInput.Serialize(o))), Runs, text =>
            PropertyRun.WithinMemory(text.Length, () => AppsFlyerConversionData.FromJson(text)));

        // The campaign's text values read back as sent.
        PropertyRun.ForAll(Gen.Select(OutsideInput.WellFormedText, OutsideInput.WellFormedText, OutsideInput.WellFormedText), Runs, t =>
        {
            // ToJsonString escapes characters outside ASCII by default, so the three values also
            // test the reader's unescaping.
            var text = new JsonObject { ["af_status"] = "Non-organic", ["media_source"] = t.Item1, ["campaign"] = t.Item2, ["adset"] = t.Item3 }.ToJsonString();
            var data = AppsFlyerConversionData.FromJson(text)!;
            Assert.Equal((t.Item1, t.Item2, t.Item3), (data.MediaSource, data.Campaign, data.Adset));
        });
    }

    [Fact]
    public void Remote_settings_answers()
    {
        var entries = Gen.Select(OutsideInput.WellFormedText, OutsideInput.WellFormedText).Array[0, 8];
        // The empty string is a marker for leaving the "state" member out altogether, so answers
        // without a state are tried as well.
        var answer = Gen.Select(entries, Gen.OneOf(Gen.Const("UPDATE"), Gen.Const("NO_CHANGE"), Gen.Const("NO_TEMPLATE"), Gen.Const("EMPTY_CONFIG"), Gen.Const("")), Gen.Int[0, 99])
            .Select(t =>
            {
                var o = new JsonObject { ["entries"] = OutsideInput.ObjectOf(t.Item1.Select(e => (e.Item1, (JsonNode?)JsonValue.Create(e.Item2)))), ["templateVersion"] = t.Item3.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                if (t.Item2.Length > 0) o["state"] = t.Item2;
                return OutsideInput.Serialize(o);
            });
        // Parse reports trouble through the outcome it returns, so it must hand one back for
        // unreadable text too, never null.
        PropertyRun.ForAll(OutsideInput.Anything(answer), Runs, text =>
            PropertyRun.WithinMemory(text.Length, () => Assert.NotNull(RemoteConfigClient.Parse(text))));

        // An update's values come out as sent, in order.
        PropertyRun.ForAll(entries, Runs, list =>
        {
            // Names are made unique first, because a name given twice makes the whole answer fail,
            // as the theory at the end shows. GroupBy keeps the order of first appearance: a=1,
            // b=2, a=3 becomes a=3, b=2.
            var unique = list.GroupBy(e => e.Item1, StringComparer.Ordinal).Select(g => g.Last()).ToList();
            var o = new JsonObject { ["state"] = "UPDATE", ["entries"] = OutsideInput.ObjectOf(unique.Select(e => (e.Item1, (JsonNode?)JsonValue.Create(e.Item2)))) };
            var outcome = RemoteConfigClient.Parse(o.ToJsonString());
            Assert.Equal(RemoteConfigClient.OutcomeKind.Success, outcome.Kind);
            // Compared as a sequence of pairs, so a reader that sorted or regrouped the entries
            // would fail here.
            Assert.Equal(unique.Select(e => new KeyValuePair<string, string>(e.Item1, e.Item2)), outcome.Entries!);
        });
    }

    [Fact]
    public void Notifications_opened()
    {
        var data = Gen.Select(OutsideInput.WellFormedText, OutsideInput.WellFormedText).Array[0, 6];
        // The generator yields the object and not its text, so the second property can read the
        // expected values from the very object it sends.
        var notification = Gen.Select(OutsideInput.WellFormedText, data).Select(t => new JsonObject
        {
            ["body"] = t.Item1,
            ["additionalData"] = OutsideInput.ObjectOf(t.Item2.Select(e => (e.Item1, (JsonNode?)JsonValue.Create(e.Item2)))),
        });
        PropertyRun.ForAll(OutsideInput.Anything(notification.Select(o => OutsideInput.Serialize(o))), Runs, text =>
            PropertyRun.WithinMemory(text.Length, () => PushNotification.Parse(text)));

        // Body and additional data read back as sent, in the sender's order.
        PropertyRun.ForAll(notification, Runs, o =>
        {
            var parsed = PushNotification.Parse(o.ToJsonString())!;
            Assert.Equal((string?)o["body"], parsed.Body);
            // Expected pairs are taken from the built object, not from the drawn array, so a name
            // drawn twice needs no handling here.
            Assert.Equal(o["additionalData"]!.AsObject().Select(e => new KeyValuePair<string, string?>(e.Key, (string?)e.Value)), parsed.AdditionalData!);
        });
    }

    [Theory]
    [InlineData("remote settings", "{\"state\":\"UPDATE\",\"state\":\"NO_CHANGE\",\"entries\":{}}")]
    [InlineData("remote settings", "{\"state\":\"UPDATE\",\"entries\":{\"a\":\"1\",\"a\":\"2\"}}")]
    [InlineData("conversion data", "{\"af_status\":\"Non-organic\",\"campaign\":\"a\",\"campaign\":\"b\"}")]
    [InlineData("notification", "{\"body\":\"a\",\"body\":\"b\"}")]
    [InlineData("notification", "{\"body\":\"a\",\"additionalData\":{\"video_id_en\":\"1\",\"video_id_en\":\"2\"}}")]
    [InlineData("remote settings", "{\"state\":\"UPDATE\",\"entries\":{\"a\\ud83d\":\"1\"}}")]
    [InlineData("remote settings", "{\"state\":\"UPDATE\",\"entries\":{\"a\":\"\\ude00\"}}")]
    [InlineData("notification", "{\"body\":\"\\ud83d\"}")]
    [InlineData("notification", "{\"body\":\"a\",\"additionalData\":{\"video_id_en\\ud83d\":\"1\"}}")]
    [InlineData("album page", "{\"data\":[],\"a\\ud83d\":1}")]
    [InlineData("conversion data", "{\"af_status\":\"Non-organic\",\"a\\ud83d\":1}")]
    public void A_member_named_twice_or_an_escaped_half_character_makes_the_document_unreadable_instead_of_throwing(string reader, string text)
    {
        // Each reader has its own way to say unreadable: a Failure on the page, the Failed kind,
        // or null. Any name not listed goes to the notification reader, so a new reader needs its
        // own case here as well as its data.
        switch (reader)
        {
            case "album page": Assert.NotNull(AlbumPage.Parse(text).Failure); break;
            case "remote settings": Assert.Equal(RemoteConfigClient.OutcomeKind.Failed, RemoteConfigClient.Parse(text).Kind); break;
            case "conversion data": Assert.Null(AppsFlyerConversionData.FromJson(text)); break;
            default: Assert.Null(PushNotification.Parse(text)); break;
        }
    }
}

using System.Collections.Concurrent;
using System.Security.Cryptography;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>
/// The demo's poster bucket and its identity pool: every generated poster under its name and its thumbnail
/// under "thumbnails/thumb_" + name, readable with the credentials the demo's identity pool handed out.
/// </summary>
public sealed class DemoObjectStore(MediaLayout layout, CatalogData catalog)
{
    public const string Region = "us-east-1";
    public const string IdentityPoolId = Region + ":5d1c0f6e-7a2b-4c39-8e41-0b9f3a6d2c75";
    public const string BucketName = "lumetta-demo-posters";
    public const string ThumbnailPrefix = "thumbnails/thumb_";
    public static readonly TimeSpan CredentialLifetime = TimeSpan.FromHours(1);

    // Access key id -> the credentials handed out during this run.
    private readonly ConcurrentDictionary<string, IssuedCredentials> _issued = new(StringComparer.Ordinal);

    /// <summary>The keys whose files exist, in key order (as S3 lists them).</summary>
    public IReadOnlyList<(string Key, FileInfo File)> Objects()
    {
        var list = new List<(string, FileInfo)>();
        foreach (var poster in catalog.Posters)
        {
            var picture = new FileInfo(layout.Poster(poster.Name));
            if (picture.Exists) list.Add((poster.Name, picture));
            var thumbnail = new FileInfo(layout.PosterThumbnail(poster.Name));
            if (thumbnail.Exists) list.Add((ThumbnailPrefix + poster.Name, thumbnail));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>The file of a key, when the key is one of the bucket's; no other path is ever opened.</summary>
    public FileInfo? Find(string key)
    {
        foreach (var (k, file) in Objects())
            if (string.Equals(k, key, StringComparison.Ordinal)) return file;
        return null;
    }

    public static string ETagOf(FileInfo file)
    {
        using var stream = file.OpenRead();
        return "\"" + Convert.ToHexStringLower(MD5.HashData(stream)) + "\"";
    }

    /// <summary>New temporary credentials for an identity of the pool, valid for <see cref="CredentialLifetime"/>.</summary>
    public (string AccessKeyId, string SecretKey, string SessionToken) Issue()
    {
        var accessKey = "ASIA" + RandomText("ABCDEFGHIJKLMNOPQRSTUVWXYZ234567", 16);
        var secret = RandomText("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/", 40);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(96));
        _issued[accessKey] = new IssuedCredentials(secret, token, DateTime.UtcNow + CredentialLifetime);
        return (accessKey, secret, token);
    }

    /// <summary>The credentials this pool handed out under the access key, if it did.</summary>
    public IssuedCredentials? FindCredentials(string accessKeyId) => _issued.TryGetValue(accessKeyId, out var issued) ? issued : null;

    private static string RandomText(string alphabet, int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(chars);
    }
}

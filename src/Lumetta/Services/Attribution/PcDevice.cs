using Lumetta.Engine.Storage;

namespace Lumetta.Services.Attribution;

/// <summary>
/// What the attribution events say about this computer, in the forms the events API accepts: the model
/// (letters, digits, ".", "(", ")", "-" and spaces, at most 50), the system's version and the program's
/// (digits, "." and "-"). The model is the hardware's product name, never the computer's own name.
/// </summary>
public sealed record PcDevice(string Model, string OsVersion, string AppVersion)
{
    public const string DefaultModel = "PC";
    private const string ProductNameFile = "/sys/class/dmi/id/product_name";

    /// <summary>This computer's, with the program's version.</summary>
    public static PcDevice ThisComputer(string appVersion) =>
        new(ModelOf(ReadProductName()), VersionOf(Environment.OSVersion.Version.ToString(), 12, "0"), VersionOf(appVersion, 24, "0"));

    public static string ModelOf(string? productName)
    {
        var model = new string((productName ?? string.Empty).Trim().Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '(' or ')' or '-' or ' ').ToArray()).Trim();
        if (model.Length > 50) model = model[..50].Trim();
        return model.Length > 0 ? model : DefaultModel;
    }

    /// <summary>The version's leading digits, "." and "-" (a "+build" or "-beta" suffix left out), at most <paramref name="max"/> long.</summary>
    public static string VersionOf(string version, int max, string fallback)
    {
        var kept = new string(version.TakeWhile(c => char.IsAsciiDigit(c) || c is '.' or '-').ToArray()).Trim('.', '-');
        if (kept.Length > max) kept = kept[..max].TrimEnd('.', '-');
        return kept.Length > 0 ? kept : fallback;
    }

    private static string? ReadProductName()
    {
        try
        {
            return RegularFile.ReadAllText(ProductNameFile, 256);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

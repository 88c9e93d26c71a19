using Lumetta.Infra;

namespace Lumetta.Vimeo;

/// <summary>The "Vimeo:*" settings: the two accounts' tokens and user names, the API's address and the time-out of a request.</summary>
public sealed record VimeoSettings : ISettingsSection<VimeoSettings>
{
    /// <summary>The access tokens of account 0 and account 1 (empty when not set).</summary>
    public IReadOnlyList<string> Tokens { get; init; } = ["", ""];

    /// <summary>The user names of account 0 and account 1 (empty when not set).</summary>
    public IReadOnlyList<string> Users { get; init; } = ["", ""];

    /// <summary>The API's root, without a trailing "/".</summary>
    public string ApiUrl { get; init; } = VimeoApi.DefaultApiUrl;

    /// <summary>Upper bound of one request (1 to 300 s).</summary>
    public int TimeoutSeconds { get; init; } = VimeoApi.DefaultTimeoutSeconds;

    public static VimeoSettings FromSettings(AppSettings settings) => new()
    {
        Tokens = [settings.GetString("Vimeo:Tokens:0").Trim(), settings.GetString("Vimeo:Tokens:1").Trim()],
        Users = [settings.GetString("Vimeo:Users:0").Trim(), settings.GetString("Vimeo:Users:1").Trim()],
        ApiUrl = settings.GetString("Vimeo:ApiUrl", VimeoApi.DefaultApiUrl).TrimEnd('/'),
        TimeoutSeconds = settings.GetInt("Vimeo:TimeoutSeconds", VimeoApi.DefaultTimeoutSeconds, 1, 300),
    };
}

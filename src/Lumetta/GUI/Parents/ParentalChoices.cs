using System.Globalization;
using Lumetta.Configuration;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Parents;

/// <summary>
/// What a grown-up chose in the parents' section, kept in the preferences: the loudest sound, whether the next
/// video plays by itself, the playlists the child sees and the language. "ParentalControls:MaxVolume" (0.1 to
/// 1), when set, is the loudest sound from the next start on, as the daily limit's setting is.
/// </summary>
public static class ParentalChoices
{
    public const string MaxVolumeSetting = "ParentalControls:MaxVolume";
    public const string MaxVolumePreference = "Parents_MaxVolume";
    public const string AutoPlayPreference = "Parents_AutoPlay";
    public const string HiddenPlaylistsPreference = "Parents_HiddenPlaylists";
    public const string LanguagePreference = "Parents_Language";
    public const float MinVolumeCap = 0.1f;

    /// <summary>The loudest sounds the parents' section offers.</summary>
    public static readonly float[] VolumeCapChoices = [0.5f, 0.75f, 1f];

    /// <summary>The languages the parents' section offers; null is the system's.</summary>
    public static readonly LanguageCode?[] LanguageChoices = [null, LanguageCode.EN, LanguageCode.ES, LanguageCode.PT];

    private static bool _settingApplied;

    static ParentalChoices()
    {
        StaticState.Register(typeof(ParentalChoices), () =>
        {
            _settingApplied = false;
            Changed = null;
        }, nameof(_settingApplied), nameof(Changed));
    }

    /// <summary>Raised after any choice changes.</summary>
    public static event Action? Changed;

    /// <summary>The loudest the player may sound, 0.1..1.</summary>
    public static float MaxVolume
    {
        get
        {
            ApplySettingOnce();
            if (Host.Current is not { } host) return 1f;
            var kept = host.Prefs.GetFloat(MaxVolumePreference, 1f);
            return float.IsFinite(kept) ? Math.Clamp(kept, MinVolumeCap, 1f) : 1f;
        }
    }

    public static void SetMaxVolume(float cap)
    {
        if (Host.Current is not { } host) return;
        cap = Math.Clamp(MathF.Round(cap * 100f) / 100f, MinVolumeCap, 1f);
        host.Prefs.SetFloat(MaxVolumePreference, cap);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[ParentalChoices] Loudest sound set to {0:0.##}.", cap));
        Changed?.Invoke();
    }

    /// <summary>Whether the next video plays by itself: the child's switch, or the grown-up's decision.</summary>
    public static AutoPlayChoice AutoPlay
    {
        get
        {
            var kept = Host.Current?.Prefs.GetInt(AutoPlayPreference, (int)AutoPlayChoice.ChildChooses) ?? (int)AutoPlayChoice.ChildChooses;
            return Enum.IsDefined((AutoPlayChoice)kept) ? (AutoPlayChoice)kept : AutoPlayChoice.ChildChooses;
        }
    }

    public static void SetAutoPlay(AutoPlayChoice choice)
    {
        if (Host.Current is not { } host || !Enum.IsDefined(choice)) return;
        host.Prefs.SetInt(AutoPlayPreference, (int)choice);
        Log.Info($"[ParentalChoices] Next video by itself: {choice}.");
        Changed?.Invoke();
    }

    /// <summary>The keys of the playlists the child does not see.</summary>
    public static IReadOnlySet<string> HiddenPlaylists
    {
        get
        {
            var kept = Host.Current?.Prefs.GetString(HiddenPlaylistsPreference) ?? string.Empty;
            return kept.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        }
    }

    public static bool IsPlaylistHidden(PlaylistObject? playlist) => playlist is not null && HiddenPlaylists.Contains(playlist.I18Name);

    public static void SetPlaylistHidden(string playlistKey, bool hidden)
    {
        if (Host.Current is not { } host || string.IsNullOrWhiteSpace(playlistKey)) return;
        var keys = new SortedSet<string>(HiddenPlaylists, StringComparer.Ordinal);
        if (!(hidden ? keys.Add(playlistKey) : keys.Remove(playlistKey))) return;
        host.Prefs.SetString(HiddenPlaylistsPreference, string.Join('\n', keys));
        Log.Info($"[ParentalChoices] Playlist \"{playlistKey}\" {(hidden ? "hidden" : "shown")}.");
        Changed?.Invoke();
    }

    /// <summary>The language a grown-up chose; null for the system's.</summary>
    public static LanguageCode? Language =>
        Translations.TryParseLanguageCode(Host.Current?.Prefs.GetString(LanguagePreference), out var language) ? language : null;

    /// <summary>Keeps the language and applies it at once (null: the system's).</summary>
    public static void SetLanguage(LanguageCode? language)
    {
        if (Host.Current is not { } host) return;
        host.Prefs.SetString(LanguagePreference, language?.ToString() ?? string.Empty);
        Log.Info($"[ParentalChoices] Language: {language?.ToString() ?? "the system's"}.");
        ApplyLanguage();
        // The playlists have albums per language: the grid shows the new language's.
        VarkVimeoController.Instance?.ShowDefaultPlaylistForCurrentLanguage();
        Changed?.Invoke();
    }

    /// <summary>At start: a language a grown-up chose replaces the system's.</summary>
    public static void ApplyKeptLanguage()
    {
        if (Language is { } kept) Translations.SetLanguage(kept);
    }

    /// <summary>Puts the interface in the kept language, or the system's.</summary>
    public static void ApplyLanguage()
    {
        if (Host.Current is not { } host) return;
        Translations.SetLanguage(Language ?? Translations.FromSystemLanguage(host.Options.Language));
    }

    private static void ApplySettingOnce()
    {
        if (_settingApplied || Host.Current is not { } host) return;
        _settingApplied = true;
        var settings = host.Settings<ParentalControlsSettings>();
        if (settings is { MaxVolume: null, RejectedMaxVolume: null }) return;
        // A value out of range is reported and leaves the kept cap as it was.
        var stored = host.Prefs.GetFloat(MaxVolumePreference, 1f);
        var kept = Math.Round(float.IsFinite(stored) ? Math.Clamp(stored, MinVolumeCap, 1f) : 1f, 2);
        if (settings.RejectedMaxVolume is { } rejected)
            Log.Warning(AppSettings.OutOfRangeMessage(MaxVolumeSetting, rejected, kept.ToString(CultureInfo.InvariantCulture),
                ParentalControlsSettings.MinMaxVolume.ToString(CultureInfo.InvariantCulture), ParentalControlsSettings.MaxMaxVolume.ToString(CultureInfo.InvariantCulture)));
        var cap = (float)(settings.MaxVolume ?? kept);
        host.Prefs.SetFloat(MaxVolumePreference, cap);
    }
}

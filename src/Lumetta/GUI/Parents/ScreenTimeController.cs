using System.Globalization;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The daily viewing limit. Time counts only while a video plays on the open player; it is kept per local day
/// in the user data (<see cref="ScreenTimeRecord"/>), so a restart does not reset it. At the limit a video with
/// at most <see cref="FinishLastSeconds"/> left plays to its end, any other pauses at once; then the break screen
/// covers everything and no video starts until local midnight, or until a grown-up extends the day or changes the
/// limit in the parents' section. "ParentalControls:DailyMinutes", when set, is the limit from the next start on.
/// </summary>
public sealed class ScreenTimeController : SingletonComponent<ScreenTimeController>
{
    public const string DailyMinutesSetting = "ParentalControls:DailyMinutes";
    public const int MaxDailyMinutes = 720;
    public const int ExtendMinutes = 15;
    public const double FinishLastSeconds = 30;
    public const string LimitReachedEvent = "ScreenTimeLimitReached";
    /// <summary>A frame that took longer (a stall, a suspended process) counts for this much at most.</summary>
    public const double MaxCountedFrameSeconds = 1;

    /// <summary>The limits the parents' section offers, in minutes; 0 is no limit.</summary>
    public static readonly int[] LimitChoices = [0, 15, 30, 45, 60, 90];

    private bool _settingApplied;
    private bool _wasLocked;
    private bool _finishingLastVideo;

    /// <summary>The daily limit in minutes; 0 when there is none.</summary>
    public int DailyMinutes => Existing()?.DailyMinutes ?? 0;

    public int ExtraMinutes => Existing()?.ExtraMinutes ?? 0;

    public double WatchedSecondsToday => Existing()?.WatchedSeconds ?? 0;

    /// <summary>Whether today's time is used up: videos stay locked.</summary>
    public bool IsLocked => Existing() is { DailyMinutes: > 0 } r && r.WatchedSeconds >= (r.DailyMinutes + r.ExtraMinutes) * 60.0;

    /// <summary>True while the video that reached the limit plays its last seconds.</summary>
    public bool IsFinishingLastVideo => _finishingLastVideo;

    /// <summary>Called by the player before it starts a video: false while locked, and the break screen shows.</summary>
    public bool MayStartVideo()
    {
        if (!IsLocked) return true;
        Log.Info("[ScreenTimeController] Today's viewing time is used up; the video is not started.", this);
        _finishingLastVideo = false;
        ShowBreakScreen();
        return false;
    }

    /// <summary>Sets the daily limit (the parents' section); 0 turns it off.</summary>
    public void SetDailyMinutes(int minutes)
    {
        if (Record() is not { } record) return;
        record.DailyMinutes = Math.Clamp(minutes, 0, MaxDailyMinutes);
        Log.Info($"[ScreenTimeController] Daily limit set to {record.DailyMinutes} min.", this);
        Save();
    }

    /// <summary>Gives today <see cref="ExtendMinutes"/> more minutes from now, however far past the limit it is.</summary>
    public void ExtendToday()
    {
        if (Record() is not { } record) return;
        // The seconds a finishing video ran past the limit are not charged.
        var usedUp = (int)Math.Floor(record.WatchedSeconds / 60.0) - record.DailyMinutes;
        record.ExtraMinutes = Math.Max(record.ExtraMinutes, usedUp) + ExtendMinutes;
        Log.Info($"[ScreenTimeController] Today extended by {ExtendMinutes} min (extra today: {record.ExtraMinutes} min).", this);
        Save();
    }

    protected override void Update()
    {
        if (GameController.Instance is not { HasUserData: true }) return;
        if (!_settingApplied) ApplySetting();
        var player = VideoPlayerController.Instance;
        var playing = player is { IsVideoPlaying: true, IsScreenOpen: true };
        // The user data gains the record only once there is something to keep: a limit, or a video playing.
        var record = playing ? Record() : Existing();
        if (record is null) return;
        StartNewDayIfNeeded(record);

        if (playing && !_wasLocked)
        {
            record.WatchedSeconds += Math.Min(Time.UnscaledDeltaTime, MaxCountedFrameSeconds);
            Save();
        }

        var locked = IsLocked;
        if (locked && !_wasLocked) OnLimitReached(record, player);
        _wasLocked = locked;
        if (!locked)
        {
            _finishingLastVideo = false;
            CloseBreakScreen();
            return;
        }
        if (_finishingLastVideo && player is { IsVideoPlaying: true, IsScreenOpen: true }) return;
        _finishingLastVideo = false;
        if (player is { IsVideoPlaying: true }) player.PauseVideo();
        ShowBreakScreen();
    }

    private void OnLimitReached(ScreenTimeRecord record, VideoPlayerController? player)
    {
        // Reached while watching (not found reached at start): announced, and a nearly finished video may end.
        if (player is not { IsVideoPlaying: true, IsScreenOpen: true }) return;
        var minutes = record.DailyMinutes + record.ExtraMinutes;
        Log.Info($"[ScreenTimeController] Daily limit of {minutes} min reached.", this);
        AnalyticsController.Instance?.TrackDesignEvent(LimitReachedEvent, "Minutes", minutes);
        _finishingLastVideo = player.CurrentVideoRemainingTimeSeconds <= FinishLastSeconds;
    }

    private void ApplySetting()
    {
        _settingApplied = true;
        if (Existing() is { } kept)
        {
            // Values from the file are trusted only within their range.
            if (!double.IsFinite(kept.WatchedSeconds) || kept.WatchedSeconds < 0) kept.WatchedSeconds = 0;
            kept.DailyMinutes = Math.Clamp(kept.DailyMinutes, 0, MaxDailyMinutes);
            kept.ExtraMinutes = Math.Clamp(kept.ExtraMinutes, 0, 24 * 60);
        }
        if (Host.Settings<ParentalControlsSettings>().DailyMinutes is not { } minutes) return;
        if (Record() is not { } record || record.DailyMinutes == minutes) return;
        record.DailyMinutes = minutes;
        Save();
    }

    private void StartNewDayIfNeeded(ScreenTimeRecord record)
    {
        var today = WallClock.Today;
        if (string.Equals(record.Day, today, StringComparison.Ordinal)) return;
        if (record.Day is not null) Log.Info($"[ScreenTimeController] A new day ({today}): today's viewing time starts at 0.", this);
        record.Day = today;
        record.WatchedSeconds = 0;
        record.ExtraMinutes = 0;
        Save();
    }

    private static void ShowBreakScreen()
    {
        if (PanelController.Instance is not { } panels || panels.IsModalWindowActive(typeof(BreakScreenGUI))) return;
        panels.ShowModalWindow<BreakScreenGUI>();
    }

    private static void CloseBreakScreen()
    {
        if (PanelController.Instance?.GameObject.GetComponentInChildren<BreakScreenGUI>() is { } screen) screen.Close();
    }

    private static ScreenTimeRecord? Existing() =>
        GameController.Instance is { HasUserData: true } controller ? controller.UserData.ScreenTime : null;

    /// <summary>The record, made when there is none yet.</summary>
    private static ScreenTimeRecord? Record()
    {
        if (GameController.Instance is not { HasUserData: true } controller) return null;
        return controller.UserData.ScreenTime ??= new ScreenTimeRecord { Day = WallClock.Today };
    }

    private static void Save()
    {
        if (GameController.Instance is { HasUserData: true } controller) UserData.SaveData(controller.UserData);
    }
}

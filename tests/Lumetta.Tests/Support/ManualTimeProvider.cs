namespace Lumetta.Tests.Support;

/// <summary>A wall clock that moves only when told to, in a time zone of the test's choosing.</summary>
internal sealed class ManualTimeProvider(DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
{
    /// <summary>A zone two hours ahead of UTC, so local midnight is not UTC midnight.</summary>
    public static readonly TimeZoneInfo TestZone = TimeZoneInfo.CreateCustomTimeZone("Lumetta Test Time", TimeSpan.FromHours(2), "Lumetta Test Time", "Lumetta Test Time");

    private DateTimeOffset _utcNow = start.ToUniversalTime();

    /// <summary>The current instant; any offset is accepted and kept as UTC, as <see cref="TimeProvider"/> expects.</summary>
    public DateTimeOffset UtcNow
    {
        get => _utcNow;
        set => _utcNow = value.ToUniversalTime();
    }

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => zone;

    public void Advance(TimeSpan by) => UtcNow += by;

    /// <summary>Local <paramref name="local"/> in <see cref="TestZone"/>.</summary>
    public static ManualTimeProvider At(string local) =>
        new(new DateTimeOffset(DateTime.Parse(local, global::System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(2)), TestZone);
}

namespace Lumetta.Tests.Support;

/// <summary>A test that opens a real window: skipped where there is no display (scripts/test provides one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display; run under xvfb-run (scripts/test does)";
    }
}

namespace Lumetta.Tests.Support;

/// <summary>A table of cases that each open a real window: skipped where there is no display (scripts/test provides one).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display; run under xvfb-run (scripts/test does)";
    }
}

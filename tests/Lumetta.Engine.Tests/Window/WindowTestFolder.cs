using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// A window test's own data folder, removed afterwards; <see cref="TryOpen"/> gives none, and says why in the
/// test's output, where there is no display (or no xdotool when the test types).
/// </summary>
internal sealed class WindowTestFolder : IDisposable
{
    private WindowTestFolder(string name) => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"lumetta-{name}-test-" + Guid.NewGuid().ToString("N"));

    public string Path { get; }

    public static WindowTestFolder? TryOpen(ITestOutputHelper output, string name, bool typesKeys = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: no DISPLAY; run under xvfb-run to open the window.");
            return null;
        }
        if (typesKeys && !File.Exists("/usr/bin/xdotool"))
        {
            output.WriteLine("Skipped: needs xdotool (run scripts/setup).");
            return null;
        }
        return new WindowTestFolder(name);
    }

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, true);
    }
}

using System.Text.Json;

namespace Lumetta.Composition;

/// <summary>
/// The first JSON the program reads, the shipped settings, has the runtime compile its vectorised text-search code
/// on the spot (the precompiled copy assumes narrower vectors than most machines have): 7 to 9 ms before the window
/// can open. A worker reads the same file once while the main thread parses the command line and sets up the
/// console, so that compiling is mostly done by the time the settings are read. Only the reader is warmed: building
/// the settings on a worker as well contends with the main thread's type loading and gains nothing.
/// </summary>
public static class JsonReaderWarmUp
{
    public static void Start(string file)
    {
        var worker = new Thread(() => Read(file)) { IsBackground = true, Name = "JSON warm-up" };
        worker.Start();
    }

    /// <summary>Reads and drops <paramref name="file"/>; a missing, unreadable or broken file is left to the settings to report.</summary>
    internal static void Read(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // An exception would end the program from this thread; the settings' own reading says what is wrong.
        }
    }
}

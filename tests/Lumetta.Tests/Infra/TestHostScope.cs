/*
 * Building a scope creates the folder, then the host over it, and then attaches the sink to the
 * static log.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;

namespace Lumetta.Tests.Infra;

/// <summary>A headless host on a manual clock over a fresh temporary data folder, with the log captured.</summary>
internal sealed class TestHostScope : IDisposable
{
    public TestHostScope()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "lumetta-infra-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = DataPath });
        Log.AddSink(Sink);
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public CapturingLogSink Sink { get; } = new();

    public void Dispose()
    {
        // The host goes first, while the sink still listens and before its folder is deleted. Some
        // tests dispose the host themselves, so this can be its second disposal.
        Host.Dispose();
        Log.RemoveSink(Sink);
        try
        {
            // A folder that is missing or still in use raises an IOException, which must not fail
            // the test.
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

using Lumetta.Engine.Platform;

namespace Lumetta.Tests.Startup;

/// <summary>
/// The program keeps its own files private with a narrow file-creation mask, but the programs it starts (the
/// browser a link opens) get the mask it was started with, so what the user saves there is like their other files.
/// </summary>
public sealed class ChildProcessMaskTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumetta-child-mask-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_link_opens_with_the_mask_the_program_was_started_with_while_its_own_files_stay_private()
    {
        if (OperatingSystem.IsWindows()) return;
        ProcessUmask.RestrictToOwner();
        var marker = Path.Combine(_root, "seen");
        var launcher = Path.Combine(_root, "launcher");
        File.WriteAllText(launcher, $"#!/bin/sh\nprintf '%s\\n%s\\n' \"$(umask)\" \"$1\" > '{marker}.part' && mv '{marker}.part' '{marker}'\n");
        File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string url = "https://example.org/a?b=$(touch%20x)&c='d';e|f";

        Assert.True(new SystemUrlOpener(launcher: launcher).TryOpen(url));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(marker) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal([Convert.ToString((int)ProcessUmask.Original, 8).PadLeft(4, '0'), url], File.ReadAllLines(marker));
        var own = Path.Combine(_root, "own");
        File.WriteAllText(own, "the program's");
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(own) & (UnixFileMode)0b000_111_111);
    }
}

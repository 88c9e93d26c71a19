/*
 * Starts real shell processes to check that ChildProcess.StartInfo sets the file mode mask and
 * passes arguments through untouched. The child reports what it received as NUL-ended fields,
 * which Run collects and splits for comparison.
 */
using System.ComponentModel;
using System.Diagnostics;
using Lumetta.Engine.Platform;

namespace Lumetta.Engine.Tests.Platform;

public sealed class ChildProcessTests
{
    // The child prints its mask and then each argument it was given, each ended by a NUL.
    private const string Report = "printf '%s\\0' \"$(umask)\" \"$@\"";

    /// <summary>
    /// The masks are written in groups of three bits, one octal digit each: 000_010_111 is 0, 2, 7,
    /// which the shell reports as 0027.
    /// </summary>
    [Theory]
    [InlineData(0b000_010_111, "0027")]
    [InlineData(0b000_000_010, "0002")]
    [InlineData(0b000_111_111, "0077")]
    public void A_child_gets_the_mask_it_is_given_and_every_argument_as_it_stands(int umask, string reported)
    {
        if (OperatingSystem.IsWindows()) return;
        var marker = Path.Combine(Path.GetTempPath(), "lumetta-child-" + Guid.NewGuid().ToString("N"));
        string[] arguments = ["two words", "it's \"quoted\"", $"$(touch {marker})", "`touch {marker}`", "; touch " + marker, "", "a\nb", "$0 $@ *"];

        // With -c, the argument after the script becomes $0, so the extra "sh" fills that place
        // and "$@" starts at the first test argument.
        var seen = Run(ChildProcess.StartInfo("sh", ["-c", Report, "sh", .. arguments], (UnixFileMode)umask));

        Assert.Equal([reported, .. arguments], seen);
        Assert.False(File.Exists(marker), "an argument was run as a command");
    }

    [Fact]
    public void A_program_that_is_not_there_fails_to_start_as_it_would_without_the_mask()
    {
        var info = ChildProcess.StartInfo("/nonexistent/lumetta-tool", ["x"], (UnixFileMode)0b000_010_010);

        // The named program itself must be started, so that its absence surfaces as an exception
        // from Process.Start and not as the exit code of some helper.
        Assert.Equal("/nonexistent/lumetta-tool", info.FileName);
        Assert.Throws<Win32Exception>(() => Process.Start(info));
    }

    private static string[] Run(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        using var process = Process.Start(info)!;
        // Read to the end before waiting, since a child that fills the output pipe would otherwise
        // block and never exit.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "the child did not end");
        Assert.Equal(0, process.ExitCode);
        // Each field ends in a NUL, so the split leaves one empty string at the end, which is
        // dropped. An empty argument in the middle is kept.
        return output.Split('\0')[..^1];
    }
}

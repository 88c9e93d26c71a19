using System.Diagnostics;
using System.Runtime.Versioning;

namespace Lumetta.Engine.Platform;

/// <summary>
/// How the program starts other programs (the URL handler, the clipboard and folder tools). They get the
/// file-creation mask the program itself was started with, not the narrower one it keeps for its own data, so
/// what the user saves from the browser a link opens is like the rest of their files: the program is run as
/// <c>/bin/sh -c 'umask 0022; exec "$0" "$@"' program arguments...</c>, every argument its own argv entry.
/// </summary>
public static class ChildProcess
{
    private const string Shell = "/bin/sh";
    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// The start of <paramref name="program"/> with <paramref name="arguments"/>, not through the desktop's shell
    /// handler, with the mask of <see cref="ProcessUmask.ForChildren"/>.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments) =>
        StartInfo(program, arguments, ProcessUmask.ForChildren);

    /// <summary>
    /// The same with <paramref name="umask"/> for the child (null: the process's own). A program that is not
    /// found or not executable is started as it stands, so it fails as it would without the mask.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, UnixFileMode? umask)
    {
        var resolved = umask is null || OperatingSystem.IsWindows() ? null : Resolve(program);
        var info = new ProcessStartInfo(resolved is null ? program : Shell) { UseShellExecute = false };
        if (resolved is not null)
        {
            var octal = Convert.ToString((int)umask!.Value & 0b111_111_111, 8).PadLeft(4, '0');
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"umask {octal}; exec \"$0\" \"$@\"");
            info.ArgumentList.Add(resolved);
        }
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return info;
    }

    // Where Process.Start looks for a program without a directory: beside this program, in the current folder,
    // then along PATH. Null when nothing executable is found there.
    [UnsupportedOSPlatform("windows")]
    private static string? Resolve(string program)
    {
        if (program.Length == 0) return null;
        string? found = null;
        if (Path.IsPathRooted(program)) found = program;
        else
        {
            foreach (var folder in new[] { Path.GetDirectoryName(Environment.ProcessPath), Directory.GetCurrentDirectory() })
                if (folder is not null && File.Exists(Path.Combine(folder, program)))
                {
                    found = Path.Combine(folder, program);
                    break;
                }
            found ??= (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
                .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(folder => Path.Combine(folder, program))
                .FirstOrDefault(IsExecutable);
        }
        return found is not null && IsExecutable(found) ? found : null;
    }

    [UnsupportedOSPlatform("windows")]
    private static bool IsExecutable(string path)
    {
        try
        {
            return File.Exists(path) && (File.GetUnixFileMode(path) & Executable) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

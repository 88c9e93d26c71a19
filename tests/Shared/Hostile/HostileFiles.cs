using System.Diagnostics;
using System.Text;

namespace Lumetta.Tests.Shared.Hostile;

/// <summary>
/// What may stand where the program expects one of its files, by name (so test runs list them). Each is put in
/// place at a path; a sound reader refuses the special ones at once, reads no more than its bound, and logs one
/// warning that names the file.
/// </summary>
public static class HostileFiles
{
    /// <summary>The valid JSON the NUL-padded file starts with.</summary>
    public const string PaddedJson = "{\"padded\":true}";

    /// <summary>The NULs after it, as a sparse file: nothing is written to the disk.</summary>
    public const long PaddingBytes = 300L * 1024 * 1024;

    private static readonly Dictionary<string, Action<string>> Makers = new()
    {
        ["link to /dev/zero"] = path => File.CreateSymbolicLink(path, "/dev/zero"),
        ["FIFO"] = MakeFifo,
        ["folder"] = path => Directory.CreateDirectory(path),
        ["valid JSON then 300 MB of NULs"] = path =>
        {
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            stream.Write(Encoding.UTF8.GetBytes(PaddedJson));
            stream.SetLength(PaddedJson.Length + PaddingBytes);
        },
    };

    public static IEnumerable<object[]> Names => Makers.Keys.Select(name => new object[] { name });

    /// <summary>Puts the file named <paramref name="name"/> at <paramref name="path"/> (its folder is created).</summary>
    public static void Make(string name, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Makers[name](path);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", ["-m", "600", path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new IOException($"mkfifo {path} failed with {mkfifo.ExitCode}");
    }
}

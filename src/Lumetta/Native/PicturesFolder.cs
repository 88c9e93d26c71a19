using System.Diagnostics;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Storage;
using Lumetta.Infra;
using Lumetta.Infra.Backend;

namespace Lumetta.Native;

/// <summary>
/// The user's pictures folder: the "Native:PicturesDir" setting when given, else what
/// <c>xdg-user-dir PICTURES</c> answers, else ~/Pictures. Saved pictures go into its "Lumetta" folder.
/// </summary>
public static class PicturesFolder
{
    public const string AppFolderName = "Lumetta";

    public static string Resolve()
    {
        var configured = AppConfig.Section<NativeSettings>().PicturesDir;
        if (configured.Length > 0 && Path.IsPathRooted(configured)) return Path.Combine(configured, AppFolderName);
        return Path.Combine(FromXdg() ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures"), AppFolderName);
    }

    private static string? FromXdg()
    {
        try
        {
            var info = ChildProcess.StartInfo("xdg-user-dir", ["PICTURES"]);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            var path = output.GetAwaiter().GetResult().Trim();
            // xdg-user-dir answers the home folder itself when no pictures folder is set up.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
            return path.Length > 0 && Path.IsPathRooted(path) && path.TrimEnd('/') != home ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"[PicturesFolder] xdg-user-dir is not available: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="folder"/> as <paramref name="fileName"/>, never
    /// over a different file: the same bytes already there are reused, otherwise " (2)", " (3)"... is added.
    /// Returns the file that holds the picture.
    /// </summary>
    public static string CopyInto(string source, string folder, string fileName)
    {
        var created = !Directory.Exists(folder);
        Directory.CreateDirectory(folder);
        // The user's pictures keep the permissions the user's own files get, not the data folder's.
        if (created && !OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111 & ~ProcessUmask.Original);
        var bytes = RegularFile.ReadAllBytes(source, AwsController.MaxSharedBodyBytes);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var n = 1; n <= 100; n++)
        {
            var candidate = Path.Combine(folder, n == 1 ? fileName : $"{stem} ({n}){extension}");
            if (File.Exists(candidate))
            {
                if (SameBytes(candidate, bytes)) return candidate;
                continue;
            }
            try
            {
                using (var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write))
                    stream.Write(bytes);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(candidate, (UnixFileMode)0b110_110_110 & ~ProcessUmask.Original);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Another writer took the name first: try the next one.
            }
        }
        throw new IOException($"No free file name for {fileName} in {folder}.");
    }

    // A longer file, or one that is not a regular file, is another picture.
    private static bool SameBytes(string path, byte[] bytes)
    {
        try
        {
            return RegularFile.ReadAllBytes(path, bytes.Length).AsSpan().SequenceEqual(bytes);
        }
        catch (RefusedFileException)
        {
            return false;
        }
    }
}

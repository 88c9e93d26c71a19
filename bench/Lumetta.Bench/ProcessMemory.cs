using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Lumetta.Bench;

/// <summary>
/// This process's memory as the system counts it (resident and proportional, from /proc/self/smaps_rollup) and
/// as glibc's heap holds it: bytes in use, bytes freed but kept, and how many arenas keep them.
/// </summary>
public readonly partial record struct ProcessMemory(double ResidentMb, double ProportionalMb, double HeapInUseMb, double HeapFreeMb, int Arenas)
{
    public static ProcessMemory Read()
    {
        double rss = double.NaN, pss = double.NaN;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kilobytes(line) / 1024;
                else if (line.StartsWith("Pss:", StringComparison.Ordinal)) pss = Kilobytes(line) / 1024;
            }
        }
        catch (IOException) { }
        var (inUse, free, arenas) = ReadHeap();
        return new ProcessMemory(rss, pss, inUse, free, arenas);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{ResidentMb:F0} MB resident, {ProportionalMb:F0} MB proportional (C heap {HeapInUseMb:F0} MB in use, {HeapFreeMb:F0} MB freed and kept, {Arenas} arenas)");

    private static double Kilobytes(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>glibc's own report (malloc_info): one heap element per arena, totals of what is in use and free.</summary>
    private static (double InUseMb, double FreeMb, int Arenas) ReadHeap()
    {
        if (!OperatingSystem.IsLinux()) return (double.NaN, double.NaN, 0);
        var path = Path.Combine(Path.GetTempPath(), $"lumetta-malloc-{Environment.ProcessId}.xml");
        try
        {
            var file = fopen(path, "w");
            if (file == IntPtr.Zero) return (double.NaN, double.NaN, 0);
            malloc_info(0, file);
            fclose(file);
            var xml = File.ReadAllText(path);
            var arenas = HeapElement().Count(xml);
            // The totals after the last heap: free chunks (fast and rest) and the system's view of the arenas plus mmapped blocks.
            var tail = xml[xml.LastIndexOf("</heap>", StringComparison.Ordinal)..];
            double Total(string type) => tail.Contains($"type=\"{type}\"", StringComparison.Ordinal)
                ? double.Parse(Regex.Match(tail, $"<total type=\"{type}\" count=\"\\d+\" size=\"(\\d+)\"").Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            double System(string type) =>
                double.Parse(Regex.Match(tail, $"<system type=\"{type}\" size=\"(\\d+)\"").Groups[1].Value, CultureInfo.InvariantCulture);
            var free = Total("fast") + Total("rest");
            var inUse = System("current") - free + Total("mmap");
            return (inUse / 1048576, free / 1048576, arenas);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or FormatException)
        {
            return (double.NaN, double.NaN, 0);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [GeneratedRegex("<heap nr=")]
    private static partial Regex HeapElement();

    [DllImport("libc.so.6")]
    private static extern IntPtr fopen(string path, string mode);

    [DllImport("libc.so.6")]
    private static extern int fclose(IntPtr file);

    [DllImport("libc.so.6")]
    private static extern int malloc_info(int options, IntPtr file);
}

using System.Globalization;
using CsCheck;
using Xunit.Sdk;

namespace Lumetta.Tests.Properties;

/// <summary>
/// Runs a property over generated values: seeded, so a run is the same every time. The suite runs a short
/// count; `bench/run fuzz` multiplies it by LUMETTA_FUZZ_SCALE (and may set LUMETTA_FUZZ_SEED) for its long run.
/// </summary>
internal static class PropertyRun
{
    public const ulong DefaultSeed = 20_270_103;

    public static ulong Seed =>
        ulong.TryParse(Environment.GetEnvironmentVariable("LUMETTA_FUZZ_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : DefaultSeed;

    /// <summary>How many values a property is tried with: <paramref name="suite"/>, times the long run's scale.</summary>
    public static long Iterations(long suite) =>
        long.TryParse(Environment.GetEnvironmentVariable("LUMETTA_FUZZ_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out var scale) && scale > 0 ? suite * scale : suite;

    /// <summary>Checks <paramref name="property"/> for each generated value; a failure names the value and how to get it again.</summary>
    public static void ForAll<T>(Gen<T> gen, long suiteIterations, Action<T> property, Func<T, string>? print = null)
    {
        var seed = Seed;
        var random = new PCG(1, seed);
        var iterations = Iterations(suiteIterations);
        for (long i = 0; i < iterations; i++)
        {
            var value = gen.Generate(random, null!, out _);
            try
            {
                property(value);
            }
            catch (Exception ex)
            {
                var shown = print?.Invoke(value) ?? value?.ToString() ?? "null";
                if (shown.Length > 2000) shown = shown[..2000] + "…";
                throw new XunitException($"The property failed at value {i} of seed {seed}: {shown}\n{ex}");
            }
        }
    }

    /// <summary>Runs <paramref name="parse"/> and fails when it allocates far more than its input calls for.</summary>
    public static void WithinMemory(long inputLength, Action parse)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        parse();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A fixed part for the first use of a path (an error logged with its stack, say), then in proportion.
        var bound = 4 * 1024 * 1024 + 256 * inputLength;
        if (allocated > bound) throw new XunitException($"{allocated} bytes allocated for an input of {inputLength}: more than {bound}");
    }
}

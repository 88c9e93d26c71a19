namespace Lumetta.Engine.Hosting;

/// <summary>
/// The one list of static state that outlives a host: singletons, static events, pools and caches. Each owner
/// registers its statics with their reset once (from its static constructor); disposing a host runs every reset,
/// in the order they were registered, so the next host starts from the defaults.
/// </summary>
public static class StaticState
{
    private static readonly List<StaticStateEntry> Registered = [];
    private static readonly Lock Gate = new();

    /// <summary>Everything registered so far.</summary>
    public static IReadOnlyList<StaticStateEntry> Entries
    {
        get
        {
            lock (Gate) return Registered.ToArray();
        }
    }

    /// <summary>
    /// Registers the statics <paramref name="members"/> of <paramref name="owner"/> (fields, properties or events, by
    /// name) and what brings them back to their defaults.
    /// </summary>
    public static void Register(Type owner, Action reset, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        if (members.Length == 0) throw new ArgumentException("Name the statics the reset brings back.", nameof(members));
        lock (Gate) Registered.Add(new StaticStateEntry(owner, members, reset));
    }

    /// <summary>Runs every reset; called by <see cref="Host.Dispose"/>.</summary>
    internal static void ResetAll()
    {
        foreach (var entry in Entries) entry.Reset();
    }
}

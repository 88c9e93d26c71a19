namespace Lumetta.Engine.Graphics;

/// <summary>
/// Knows every texture by id through weak references, so the GPU copies of textures that were destroyed or
/// garbage collected can be released.
/// </summary>
public static class TextureRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, WeakReference<Texture2D>> Textures = [];
    private static int _lastId;

    /// <summary>Set by the window host; null in headless runs.</summary>
    public static ITextureBackend? Backend { get; set; }

    /// <summary>Textures that are still reachable and not destroyed.</summary>
    public static int LiveCount
    {
        get
        {
            lock (Gate)
            {
                var count = 0;
                foreach (var reference in Textures.Values)
                    if (reference.TryGetTarget(out var texture) && !texture.IsDestroyed) count++;
                return count;
            }
        }
    }

    /// <summary>
    /// Runs a full garbage collection, then releases the GPU copies of textures that are no longer reachable or
    /// were destroyed. Returns how many were released.
    /// </summary>
    public static int UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        List<int> released = [];
        lock (Gate)
        {
            foreach (var (id, reference) in Textures)
                if (!reference.TryGetTarget(out var texture) || texture.IsDestroyed) released.Add(id);
            foreach (var id in released) Textures.Remove(id);
        }

        var backend = Backend;
        if (backend is not null)
            foreach (var id in released) backend.Release(id);
        return released.Count;
    }

    /// <summary>Forgets every texture and the backend without releasing anything (tests, host disposal).</summary>
    public static void Reset()
    {
        lock (Gate) Textures.Clear();
        Backend = null;
    }

    internal static int Register(Texture2D texture)
    {
        lock (Gate)
        {
            var id = ++_lastId;
            Textures.Add(id, new WeakReference<Texture2D>(texture));
            return id;
        }
    }

    internal static void Release(int id)
    {
        bool removed;
        lock (Gate) removed = Textures.Remove(id);
        if (removed) Backend?.Release(id);
    }
}

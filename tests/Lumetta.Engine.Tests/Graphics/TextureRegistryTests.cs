/*
 * Checks how the registry counts live textures and releases their GPU copies, with a backend that
 * only records the released ids. The registry is static, so the constructor resets it and installs
 * a new backend for each test, and Dispose resets it again.
 */
using System.Runtime.CompilerServices;
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Tests.Graphics;

/// <summary>
/// Textures made by tests running at the same time would change the live count, so this collection
/// runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class TextureRegistryCollection
{
    public const string Name = "Texture registry";
}

[Collection(TextureRegistryCollection.Name)]
public sealed class TextureRegistryTests : IDisposable
{
    private sealed class RecordingBackend : ITextureBackend
    {
        public List<int> Released { get; } = [];

        public void Release(int textureId)
        {
            // Guards the list in case releases arrive from different threads.
            lock (Released) Released.Add(textureId);
        }
    }

    private readonly RecordingBackend _backend = new();

    public TextureRegistryTests()
    {
        TextureRegistry.Reset();
        TextureRegistry.Backend = _backend;
    }

    public void Dispose() => TextureRegistry.Reset();

    [Fact]
    public void Destroy_releases_the_gpu_copy_once()
    {
        var texture = new Texture2D(4, 4, "button");
        var kept = new Texture2D(4, 4, "kept");
        Assert.Equal(2, TextureRegistry.LiveCount);

        texture.Destroy();
        // The second call must do nothing, so the id appears only once in the released list.
        texture.Destroy();

        Assert.True(texture.IsDestroyed);
        Assert.Equal((0, 0, 0), (texture.Width, texture.Height, texture.Pixels.Length));
        Assert.Equal([texture.Id], _backend.Released);
        Assert.Equal(1, TextureRegistry.LiveCount);
        Assert.Equal(0, TextureRegistry.UnloadUnused());
        // Keeps the texture reachable up to here; otherwise the collector could take it early and
        // the counts above would change.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void UnloadUnused_releases_textures_nobody_references_any_more()
    {
        var kept = new Texture2D(4, 4, "kept");
        // Only the id comes back, so nothing here refers to the texture any longer.
        var lostId = CreateAndDropTexture();

        var released = TextureRegistry.UnloadUnused();

        Assert.Equal(1, released);
        Assert.Equal([lostId], _backend.Released);
        Assert.Equal(1, TextureRegistry.LiveCount);
        Assert.Equal(0, TextureRegistry.UnloadUnused());
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Ids_are_unique()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => new Texture2D(1, 1).Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// If this were inlined, the caller's frame might still hold the new texture and keep it from
    /// being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CreateAndDropTexture() => new Texture2D(8, 8, "lost").Id;
}

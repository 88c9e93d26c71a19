namespace Lumetta.Engine.Graphics;

/// <summary>The GPU side of textures, kept by the window host per <see cref="Texture2D.Id"/>.</summary>
public interface ITextureBackend
{
    /// <summary>
    /// Frees the GPU copy of a texture. Called from whichever thread destroyed or collected the texture, so a
    /// GPU backend should queue the id and free it on its render thread.
    /// </summary>
    void Release(int textureId);
}

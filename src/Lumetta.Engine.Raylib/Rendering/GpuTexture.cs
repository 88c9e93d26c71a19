namespace Lumetta.Engine.Raylib;

/// <summary>The GPU copy of one engine texture.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public int Version;
    public long LastUsedFrame;
    public long LastUploadFrame;
    /// <summary>Changes often (video frames): kept without mipmaps, which would cost a rebuild per upload.</summary>
    public bool Dynamic;
    /// <summary>Has mipmaps for its current pixels (made when it is drawn much smaller than it is).</summary>
    public bool HasMipmaps;
}

using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;

namespace Lumetta.Scenes;

/// <summary>Pictures shipped in the assets folder ("Images/NAME.png"), loaded as sprites.</summary>
public static class AssetImages
{
    public static Sprite? LoadSprite(string name) => ToSprite(LoadTexture(Application.AssetsPath, name));

    /// <summary>The picture, decoded; any thread may read one (the splash's are read while the window opens).</summary>
    public static Texture2D? LoadTexture(string assetsPath, string name)
    {
        var path = Path.Combine(assetsPath, "Images", name);
        try
        {
            if (Texture2D.Decode(File.ReadAllBytes(path), name) is { } texture) return texture;
            Log.Warning($"[AssetImages] {path} is not a picture.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AssetImages] {path} can't be read: {ex.Message}");
        }
        return null;
    }

    public static Sprite? ToSprite(Texture2D? texture) =>
        texture is null ? null : Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}

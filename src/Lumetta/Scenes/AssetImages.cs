using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;

namespace Lumetta.Scenes;

/// <summary>Pictures shipped in the assets folder ("Images/NAME.png"), loaded as sprites.</summary>
public static class AssetImages
{
    public static Sprite? LoadSprite(string name)
    {
        var path = Path.Combine(Application.AssetsPath, "Images", name);
        try
        {
            var texture = Texture2D.Decode(File.ReadAllBytes(path), name);
            if (texture is not null) return Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            Log.Warning($"[AssetImages] {path} is not a picture.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AssetImages] {path} can't be read: {ex.Message}");
        }
        return null;
    }
}

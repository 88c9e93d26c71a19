using Lumetta.Engine.Graphics;

namespace Lumetta.Scenes;

/// <summary>The splash's two logos, decoded on worker threads while the window opens.</summary>
public sealed class SplashPictures
{
    public const string MakerLogo = "maker-logo.png";
    public const string LicensorLogo = "licensor-logo.png";

    private readonly Task<Texture2D?> _maker;
    private readonly Task<Texture2D?> _licensor;

    private SplashPictures(string assetsPath)
    {
        _maker = Task.Run(() => AssetImages.LoadTexture(assetsPath, MakerLogo));
        _licensor = Task.Run(() => AssetImages.LoadTexture(assetsPath, LicensorLogo));
    }

    /// <summary>Starts reading both logos from the assets folder.</summary>
    public static SplashPictures Preload(string assetsPath) => new(assetsPath);

    public Texture2D? Maker => _maker.GetAwaiter().GetResult();

    public Texture2D? Licensor => _licensor.GetAwaiter().GetResult();
}

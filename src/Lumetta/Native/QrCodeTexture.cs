using Lumetta.Engine.Graphics;
using QRCoder;

namespace Lumetta.Native;

/// <summary>A QR code of a text as a texture (black modules on white, with the quiet zone).</summary>
public static class QrCodeTexture
{
    public const int PixelsPerModule = 12;

    public static Texture2D? Create(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var png = new PngByteQRCode(data).GetGraphic(PixelsPerModule);
        return Texture2D.Decode(png, "QR code");
    }
}

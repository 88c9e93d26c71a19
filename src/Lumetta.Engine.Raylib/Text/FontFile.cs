using System.Buffers.Binary;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// A TrueType font's bytes and the ratio between raylib's size (ascender to descender) and the em size,
/// read from the 'head' and 'hhea' tables, so text sizes mean ems as designers expect.
/// </summary>
internal sealed class FontFile
{
    private FontFile(string path, byte[] data, float rasterPerEm)
    {
        Path = path;
        Data = data;
        RasterPerEm = rasterPerEm;
    }

    public string Path { get; }
    public byte[] Data { get; }

    /// <summary>Raylib font size for an em of one pixel.</summary>
    public float RasterPerEm { get; }

    public static FontFile? TryLoad(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            return new FontFile(path, data, ReadRasterPerEm(data));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    internal static float ReadRasterPerEm(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return 1f;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > data.Length) break;
            var tag = data.Slice(record, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > data.Length || hhea + 8 > data.Length) return 1f;
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        if (unitsPerEm == 0 || ascender - descender <= 0) return 1f;
        return (ascender - descender) / (float)unitsPerEm;
    }
}

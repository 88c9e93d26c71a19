using Lumetta.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Rasterises the program's font at each pixel size text is drawn at (so glyphs stay crisp at any window size)
/// and drops sizes not used for a while.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Frames a size may stay unused before it is released.</summary>
    private const int UnusedFrames = 250;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly FontFile? _file;
    private readonly Dictionary<int, SizedFont> _sizes = [];
    private readonly List<int> _expired = [];
    private SizedFont? _last;
    private long _frame;

    public FontCache(string fontsDirectory)
    {
        string[] candidates =
        [
            Path.Combine(fontsDirectory, "Quicksand-Bold.ttf"),
            "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        ];
        foreach (var path in candidates)
        {
            _file = FontFile.TryLoad(path);
            if (_file is not null) break;
        }
        if (_file is null) Log.Warning($"No font found in {fontsDirectory} or the system folders; using raylib's built-in font.");
    }

    public string? FontPath => _file?.Path;

    public int LoadedSizes => _sizes.Count;

    /// <summary>The font for text of <paramref name="emPixels"/> pixels per em.</summary>
    public SizedFont Get(float emPixels)
    {
        var size = Math.Clamp((int)MathF.Round(emPixels * (_file?.RasterPerEm ?? 1f)), 4, 512);
        var last = _last;
        if (last is not null && last.Size == size)
        {
            last.LastUsedFrame = _frame;
            return last;
        }
        if (!_sizes.TryGetValue(size, out var font))
        {
            font = Load(size);
            _sizes.Add(size, font);
        }
        font.LastUsedFrame = _frame;
        _last = font;
        return font;
    }

    /// <summary>Advances the frame counter and releases sizes unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 50 != 0) return;
        foreach (var (size, font) in _sizes)
            if (_frame - font.LastUsedFrame > UnusedFrames) _expired.Add(size);
        for (var i = 0; i < _expired.Count; i++)
        {
            var font = _sizes[_expired[i]];
            if (font == _last) _last = null;
            font.Unload();
            _sizes.Remove(_expired[i]);
        }
        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var font in _sizes.Values) font.Unload();
        _sizes.Clear();
        _last = null;
    }

    private SizedFont Load(int size)
    {
        Raylib_cs.Font font;
        if (_file is null)
        {
            font = RL.GetFontDefault();
        }
        else
        {
            fixed (byte* data = _file.Data)
            fixed (int* codepoints = Codepoints)
            fixed (byte* type = ".ttf\0"u8)
                font = RL.LoadFontFromMemory((sbyte*)type, data, _file.Data.Length, size, codepoints, Codepoints.Length);
            RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        return new SizedFont(font, size);
    }

    /// <summary>Latin with its supplements, the Romanian comma letters and common punctuation.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c < 0x7F; c++) list.Add(c);
        for (var c = 0xA0; c < 0x180; c++) list.Add(c);
        for (var c = 0x218; c <= 0x21B; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return [.. list];
    }
}

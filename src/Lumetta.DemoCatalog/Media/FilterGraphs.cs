using System.Globalization;
using System.Text;

namespace Lumetta.DemoCatalog.Media;

/// <summary>Pieces of ffmpeg filter graphs shared by the clips, posters, tiles and the trailer.</summary>
internal static class FilterGraphs
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] SymbolFontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>A rounded, friendly font for titles, or null when none is installed (text is then left out).</summary>
    public static string? TitleFont { get; } = FontCandidates.FirstOrDefault(File.Exists);

    /// <summary>A font with the symbols drawn on playlist tiles.</summary>
    public static string? SymbolFont { get; } = SymbolFontCandidates.FirstOrDefault(File.Exists);

    public static string N(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// A filled, anti-aliased disc of <paramref name="diameter"/> pixels on a transparent square, lasting
    /// <paramref name="seconds"/>; drawn once and repeated.
    /// </summary>
    public static string Disc(string color, int diameter, double seconds, double opacity = 1)
    {
        var c = N(diameter / 2.0 - 0.5);
        return $"color=c={color}:s={diameter}x{diameter}:r={MediaLayout.FrameRate}:d=1,format=yuva420p," +
               $"geq=lum='p(X,Y)':cb='p(X,Y)':cr='p(X,Y)':a='{N(255 * opacity)}*clip({N(diameter / 2.0)}-hypot(X-{c},Y-{c}),0,1)'," +
               $"trim=end_frame=1,loop=loop=-1:size=1,trim=duration={N(seconds)}";
    }

    /// <summary>A drawtext filter, or "null" (pass-through) when no font is available.</summary>
    public static string Text(string? font, string text, int size, string color, string outline, string x, string y, string extra = "")
    {
        if (font is null)
            return "null";
        var border = Math.Max(2, size / 12);
        return $"drawtext=fontfile='{font}':text='{Escape(text)}':fontsize={size}:fontcolor={color}:borderw={border}:bordercolor={outline}:x={x}:y={y}{extra}";
    }

    /// <summary>
    /// A gentle pentatonic tune: one soft note every 1/<paramref name="notesPerSecond"/> s, each shaped by a
    /// half sine so note changes fall on silence (no clicks), with a quiet fifth above.
    /// </summary>
    public static string Tune(double seconds, double rootHz, double notesPerSecond, int variation)
    {
        var rate = N(notesPerSecond);
        var note = $"floor(t*{rate})";
        var step = $"mod({note}*{2 + variation % 3}+floor({note}/4),5)";
        var semitones = $"if(eq({step},0),0,if(eq({step},1),2,if(eq({step},2),4,if(eq({step},3),7,9))))";
        var freq = $"{N(rootHz)}*pow(2,{semitones}/12)";
        var envelope = $"sin(PI*mod(t*{rate},1))";
        var expr = $"(0.09*sin(2*PI*t*{freq})+0.03*sin(3*PI*t*{freq}))*{envelope}";
        var fadeOut = Math.Max(0, seconds - 2);
        return $"aevalsrc='{expr}':s=44100:d={N(seconds)},afade=t=in:d=1,afade=t=out:st={N(fadeOut)}:d=2";
    }

    /// <summary>Balls drifting over [<paramref name="input"/>]; returns the graph text ending in [<paramref name="output"/>].</summary>
    public static string Balls(string input, string output, IReadOnlyList<string> colors, int seed, double seconds, double scale = 1)
    {
        var sb = new StringBuilder();
        var current = input;
        for (var j = 0; j < colors.Count; j++)
        {
            var diameter = (int)(new[] { 180, 130, 96, 150, 110 }[j % 5] * scale) / 2 * 2;
            var ax = N(0.45 + 0.21 * j + 0.06 * (seed % 5));
            var ay = N(0.7 + 0.17 * j + 0.05 * (seed % 3));
            var phase = N(j * 2.1 + seed * 0.7);
            var ball = $"ball{j}";
            var next = j == colors.Count - 1 ? output : $"over{j}";
            sb.Append(Disc(colors[j], diameter, seconds, j == 0 ? 1 : 0.92)).Append($"[{ball}];");
            sb.Append($"[{current}][{ball}]overlay=x='(W-w)/2+(W-w)/2*0.86*sin(t*{ax}+{phase})'" +
                      $":y='(H-h)/2+(H-h)/2*0.72*sin(t*{ay}+{phase}*1.3)':shortest=1[{next}];");
            current = next;
        }
        return sb.ToString();
    }

    private static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\'': sb.Append('\u2019'); break;
                case '\\': sb.Append(@"\\\\"); break;
                case ':': sb.Append(@"\:"); break;
                case '%': sb.Append(@"\%"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}

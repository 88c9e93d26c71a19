using System.Collections;
using Lumetta.Configuration;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;

namespace Lumetta.Tests.Support;

/// <summary>
/// The pictures a window test takes of the same screens in English, Spanish and Portuguese, named
/// "{landscape|portrait}-{language}-{name}.png", in a fresh temp folder (beside the run's data folder) that is
/// deleted once they are checked; LUMETTA_SHOTS keeps them in a folder to look at instead.
/// </summary>
internal sealed class LanguageShots
{
    public static readonly LanguageCode[] Languages = [LanguageCode.EN, LanguageCode.ES, LanguageCode.PT];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
    private readonly string? _keep = Environment.GetEnvironmentVariable("LUMETTA_SHOTS") is { Length: > 0 } keep ? keep : null;
    private readonly int _width;
    private readonly int _height;

    public LanguageShots(int width, int height)
    {
        _width = width;
        _height = height;
        Folder = _keep ?? Path.Combine(_dir, "shots");
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The program's data folder for the run.</summary>
    public string DataDir => Path.Combine(_dir, "data");

    /// <summary>The start of a picture's name in <paramref name="language"/>: "landscape-en-".</summary>
    public string NameFor(LanguageCode language) =>
        $"{(_width > _height ? "landscape" : "portrait")}-{language.ToString().ToLowerInvariant()}-";

    /// <summary>Waits <paramref name="wait"/> seconds for the screen to settle, then captures the window as <paramref name="name"/>.</summary>
    public IEnumerator Take(RaylibHost host, string name, float wait = 1.2f)
    {
        yield return new WaitForSecondsRealtime(wait);
        host.RequestScreenshot(Path.Combine(Folder, name + ".png"));
        while (!host.ScreenshotTaken) yield return null;
    }

    /// <summary>Every picture of <paramref name="names"/> in every language, each checked to be there and of the window's size.</summary>
    public IReadOnlyList<(string Path, Texture2D Image)> CheckAll(IEnumerable<string> names)
    {
        var shots = new List<(string, Texture2D)>();
        foreach (var language in Languages)
            foreach (var name in names)
            {
                var path = Path.Combine(Folder, NameFor(language) + name + ".png");
                Assert.True(File.Exists(path), $"no {path}");
                var image = Texture2D.Decode(File.ReadAllBytes(path))!;
                Assert.Equal((_width, _height), (image.Width, image.Height));
                shots.Add((path, image));
            }
        return shots;
    }

    /// <summary>Deletes the run's folders, unless LUMETTA_SHOTS keeps the pictures.</summary>
    public void Delete()
    {
        if (_keep is null) Directory.Delete(_dir, recursive: true);
    }
}

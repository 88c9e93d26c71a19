/*
 * Copies four sources into one destination folder under the same requested name, then checks the
 * returned paths and the file contents. The sources carry different names, so it is equal content
 * that makes the second call return the first path. Sources and destination sit under a temporary
 * root that Dispose deletes.
 */
using Lumetta.Native;

namespace Lumetta.Tests.Sharing;

/// <summary>Copying a saved picture into the pictures folder never replaces a different file.</summary>
public sealed class PicturesFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumetta-pictures-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Source(string name, string content)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void The_same_picture_is_reused_and_a_different_one_gets_a_numbered_name()
    {
        // Only the root exists at this point, so the first copy also relies on CopyInto creating
        // both folder levels.
        var folder = Path.Combine(_root, "Pictures", "Lumetta");
        var first = PicturesFolder.CopyInto(Source("a", "one"), folder, "Poster.jpg");
        var again = PicturesFolder.CopyInto(Source("b", "one"), folder, "Poster.jpg");
        var other = PicturesFolder.CopyInto(Source("c", "two"), folder, "Poster.jpg");
        var third = PicturesFolder.CopyInto(Source("d", "three"), folder, "Poster.jpg");

        Assert.Equal(Path.Combine(folder, "Poster.jpg"), first);
        Assert.Equal(first, again);
        Assert.Equal(Path.Combine(folder, "Poster (2).jpg"), other);
        Assert.Equal(Path.Combine(folder, "Poster (3).jpg"), third);
        Assert.Equal("one", File.ReadAllText(first));
        Assert.Equal("two", File.ReadAllText(other));
    }
}

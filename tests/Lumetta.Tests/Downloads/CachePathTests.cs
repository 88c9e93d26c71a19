/*
 * Pins how DownloadController turns a video id into a file path: the folders under the data
 * folder, the joining of a caller's own folder, the ids it refuses, and what deleting a file
 * reports. The paths are static and follow the current data folder, so each case holds a
 * CacheTestScene of its own while it reads them.
 */
using Lumetta.Infra.Backend;

namespace Lumetta.Tests.Downloads;

[Collection("Engine")]
public sealed class CachePathTests : IDisposable
{
    private readonly CacheTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_cache_folders_sit_under_the_data_folder()
    {
        var data = _scene.DataPath;
        Assert.Equal(data + "/Cache", DownloadController.BaseCachePath);
        Assert.Equal(data + "/Cache/Thumbnails", DownloadController.BaseThumbnailCachePath);
        // The two video folders end in a slash and the thumbnail folder does not, which matters to
        // code that appends a name to them.
        Assert.Equal(data + "/Cache/Videos/", DownloadController.BaseVideoCachePath);
        Assert.Equal(data + "/Cache/Videos-Cache/", DownloadController.BasePreDownloadedVideoCachePath);
        Assert.Equal(Path.Combine(data, "Cache", "Videos", "987.mp4"), DownloadController.GetVideoLocalPath("987"));
        Assert.Equal(Path.Combine(data, "Cache", "Thumbnails", "987.jpg"), DownloadController.GetThumbnailLocalPath("987"));
    }

    /// <summary>
    /// Both spellings must give the same path: root/override/55.mp4, with no missing or doubled
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("/override")]
    [InlineData("/override/")]
    public void An_override_folder_gets_one_separator_before_the_name(string folder)
    {
        var root = Path.Combine(_scene.DataPath, "x");
        Assert.Equal(root + "/override/55.mp4", DownloadController.GetVideoLocalPath("55", root + folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../../../etc/passwd")]
    [InlineData("..\\..\\evil")]
    [InlineData("a/b")]
    [InlineData("/etc/cron.d/job")]
    [InlineData("C:\\Windows\\evil")]
    [InlineData("C:evil")]
    [InlineData("12\u000034")]
    [InlineData("12\n34")]
    public void Ids_that_could_leave_the_cache_folder_are_refused(string id)
    {
        Assert.False(DownloadController.IsSafeFileName(id));
        Assert.Throws<ArgumentException>(() => DownloadController.GetVideoLocalPath(id));
        Assert.Throws<ArgumentException>(() => DownloadController.GetThumbnailLocalPath(id));
        // A caller's own folder does not relax the check on the id.
        Assert.Throws<ArgumentException>(() => DownloadController.GetVideoLocalPath(id, Path.Combine(_scene.DataPath, "Other")));
    }

    [Theory]
    [InlineData("123456789")]
    [InlineData("clip_2-final")]
    [InlineData("a.b")]
    public void Ordinary_ids_stay_directly_in_their_folder(string id)
    {
        var path = DownloadController.GetVideoLocalPath(id);
        // GetDirectoryName drops the trailing slash that the base path keeps, so one is added
        // before comparing.
        Assert.Equal(Path.GetFullPath(DownloadController.BaseVideoCachePath), Path.GetDirectoryName(path) + "/");
        Assert.Equal(id + ".mp4", Path.GetFileName(path));
    }

    [Fact]
    public void Deleting_reports_whether_the_file_was_there()
    {
        var path = Path.Combine(_scene.DataPath, "f.bin");
        File.WriteAllBytes(path, [1]);

        Assert.True(DownloadController.TryDeleteFile(path));
        Assert.False(File.Exists(path));
        // Deleting a file that is already gone returns false and does not throw.
        Assert.False(DownloadController.TryDeleteFile(path));
    }
}

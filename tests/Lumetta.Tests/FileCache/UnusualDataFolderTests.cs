/*
 * Stores a thumbnail and reads it back while the data folder's name contains characters that have
 * a meaning in URLs. If the path went into a URL unescaped, "%41" would turn into "A", "#" would
 * start a fragment, "?" a query, and "%zz" is no valid escape.
 */
using Lumetta.Engine.Graphics;
using Lumetta.Infra;
using Lumetta.Tests.Downloads;
using Lumetta.Vimeo;

namespace Lumetta.Tests.FileCache;

/// <summary>Cached thumbnails read back from a data folder whose name a URL would misread.</summary>
[Collection("Engine")]
public sealed class UnusualDataFolderTests
{
    [Theory]
    [InlineData(" 100%41")]
    [InlineData(" #1 ?what")]
    [InlineData(" %zz%")]
    public void A_cached_thumbnail_loads_back_from_a_folder_named_like_an_escape(string suffix)
    {
        // Built inside the test because the suffix differs per row; the using declaration disposes
        // it at the end.
        using var scene = new CacheTestScene(withDownloadController: false, dataFolderSuffix: suffix);
        scene.Host.Step();
        var texture = new Texture2D(8, 8, "solid");
        Array.Fill(texture.Pixels, (byte)200);
        GameController.CacheThumbnail(texture, VideoDataHolder.CreateCustomPlaylistItem("76543210", 10));

        var future = new Future<Texture2D>();
        scene.Host.Tasks.Start(GameController.TryLoadThumbnailFromCache("76543210", VideoSource.Vimeo, future), null);
        Assert.True(scene.Wait(() => future.IsFinished, 5), "the thumbnail load did not end");

        Assert.True(future.IsSuccessful, future.Exception?.Message);
        Assert.NotNull(future.Value);
    }
}

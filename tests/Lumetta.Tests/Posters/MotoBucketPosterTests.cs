/*
 * Starts the program with its object store and identity settings pointing at a moto server, which
 * the class fixture shares, and opens the poster window from the home screen. The posters then
 * come through the program's own listing and download path, without replaced answers.
 */
using Lumetta.GUI;
using Lumetta.Tests.ObjectStore;

namespace Lumetta.Tests.Posters;

/// <summary>The same program pointed at a moto bucket and identity pool through the "ObjectStore:*" settings.</summary>
[Collection("Engine")]
public sealed class MotoBucketPosterTests(MotoServer moto) : IClassFixture<MotoServer>
{
    [Fact]
    public void The_gallery_shows_the_configured_buckets_posters()
    {
        using var app = new PosterApp(settings: new()
        {
            ["ObjectStore:ServiceUrl"] = moto.Url,
            ["ObjectStore:CognitoServiceUrl"] = moto.Url,
            ["ObjectStore:IdentityPoolId"] = moto.IdentityPoolId,
            ["ObjectStore:BucketName"] = MotoServer.BucketName,
        });
        HomeScreenGUI.Current!.onButtonClick_OpenPosterWindow();
        var window = app.App.Host.FindFirst<PosterModalGUI>(includeInactive: true)!;
        Assert.True(app.App.Host.RunUntilRealtime(() => window.IsGalleryFilled, 20));

        // "lonely.png" has no thumbnail and "empty.png" none either: neither is a poster.
        Assert.Equal(["moon.jpg", "sun.png"], app.Controller.PosterList.Select(p => p.FileName));
        // The gallery counts as filled before its thumbnails have arrived, so they need a wait of
        // their own.
        Assert.True(app.App.Host.RunUntilRealtime(() => app.Controller.PosterList.All(p => p.ThumbnailTexture is not null), 20));
        // Index 1 is sun.png; its thumbnail's size shows that the image was really decoded.
        Assert.Equal((8, 6), (app.Controller.PosterList[1].ThumbnailTexture!.Width, app.Controller.PosterList[1].ThumbnailTexture!.Height));
        Assert.True(app.App.Log_.Contains($"[AWS] Fetching all the Objects from bucket {MotoServer.BucketName}"));
    }
}

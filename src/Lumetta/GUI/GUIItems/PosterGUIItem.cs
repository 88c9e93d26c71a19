using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.Infra.Backend;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// A gallery tile: the poster's thumbnail (a spinner while it loads, the placeholder when it could not be had);
/// a tap opens it full size. The thumbnail is asked for only while the tile is in view or next to it.
/// </summary>
public sealed class PosterGUIItem : BaseGUIItem<PosterGUIItem>
{
    /// <summary>How often a waiting tile looks whether it is in view (well within <see cref="Poster.WantedGraceSeconds"/>).</summary>
    public const float InViewCheckSeconds = 0.2f;

    private static readonly GUILogger Logger = new(typeof(PosterGUIItem));

    private ScrollRect? _scroll;

    public PosterModalGUI? ParentModalGUI { get; set; }

    /// <summary>The poster shown; not part of the scene data.</summary>
    public Poster? PosterObject { get; private set; }

    public RawImage? Thumbnail { get; set; }
    public Button? Button { get; set; }
    public LoadingController? LoadingController { get; set; }

    public void SetProperties(Poster poster)
    {
        PosterObject = poster;
        if (IsActiveAndEnabled) StartCoroutine(WaitAndSetThumbnail());
    }

    /// <summary>Whether the tile is in its gallery's view, or within a row of it.</summary>
    public bool IsInView
    {
        get
        {
            _scroll ??= GameObject.GetComponentInParent<ScrollRect>();
            var tile = GameObject.WorldRect;
            var view = _scroll?.GameObject.WorldRect ?? new RectF(0, 0, Screen.Width, Screen.Height);
            var margin = tile.Height;
            return tile.X < view.X + view.Width && tile.X + tile.Width > view.X
                && tile.Y < view.Y + view.Height + margin && tile.Y + tile.Height > view.Y - margin;
        }
    }

    /// <summary>
    /// Shows the thumbnail, waiting for it (button off, spinner on) while it loads and asking for it while the
    /// tile is in view; a thumbnail that could not be had leaves the placeholder and the button off.
    /// </summary>
    public IEnumerator WaitAndSetThumbnail()
    {
        if (PosterObject is not { } poster) yield break;
        if (poster.ThumbnailTexture is null)
        {
            if (Button is not null) Button.Interactable = false;
            var nextLook = 0.0;
            while (poster.ThumbnailTexture is null)
            {
                if (Time.UnscaledTime >= nextLook)
                {
                    nextLook = Time.UnscaledTime + InViewCheckSeconds;
                    if (!poster.IsThumbnailUnavailable && ParentModalGUI is not { IsClosing: true } && IsInView) poster.RequestThumbnail();
                }
                LoadingController?.SetLoadingState(!poster.IsThumbnailUnavailable);
                yield return null;
            }
            if (Button is not null) Button.Interactable = true;
            LoadingController?.SetLoadingState(false);
        }
        if (Thumbnail is not null)
        {
            Thumbnail.Texture = poster.ThumbnailTexture;
            Thumbnail.Color = Engine.Color.White;
        }
    }

    public void onButtonClick_OpenPosterUI()
    {
        if (PosterObject is not { } poster) return;
        Logger.Log($"Poster Clicked: {poster.FileName}");
        ParentModalGUI?.SetMainPoster(poster);
    }

    public override void ClearGuiItem()
    {
        PosterObject = null;
        if (Thumbnail is not null) Thumbnail.Texture = null;
    }

    protected override void ApplyTemplateSettings(PosterGUIItem templateItem) => ParentModalGUI = templateItem.ParentModalGUI;
}

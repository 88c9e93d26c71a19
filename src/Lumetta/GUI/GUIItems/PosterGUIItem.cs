using System.Collections;
using Lumetta.Engine.UI;
using Lumetta.Infra.Backend;

namespace Lumetta.GUI.GUIItems;

/// <summary>A gallery tile: the poster's thumbnail (a spinner until it has loaded); a tap opens it full size.</summary>
public sealed class PosterGUIItem : BaseGUIItem<PosterGUIItem>
{
    private static readonly GUILogger Logger = new(typeof(PosterGUIItem));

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

    /// <summary>Shows the thumbnail, waiting for it (button off, spinner on) while it loads.</summary>
    public IEnumerator WaitAndSetThumbnail()
    {
        if (PosterObject is not { } poster) yield break;
        if (poster.ThumbnailTexture is null)
        {
            if (Button is not null) Button.Interactable = false;
            LoadingController?.SetLoadingState(true);
            while (poster.ThumbnailTexture is null) yield return null;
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

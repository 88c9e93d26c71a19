namespace Lumetta.Infra.States;

/// <summary>Named user-interface events; each is delivered to the receivers' method of the same name.</summary>
public enum GameEventType
{
    refreshVideoList,
    OnRefreshVideoListWatchedVideos,
    refreshNewVideosFilterButtons,
    UpdateTranslation,
    onUnloadThumbnailTexture,
}

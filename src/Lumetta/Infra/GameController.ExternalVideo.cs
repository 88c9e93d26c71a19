using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.Vimeo;

namespace Lumetta.Infra;

// A video asked for from outside (a shared link, a tapped notification): from the current list when it is
// there, otherwise fetched from Vimeo.
public sealed partial class GameController
{
    public const string HiddenVideoMessageKey = "Parents_VideoHidden";
    public const string CustomVideoFields = "name,uri,duration,width,height,spatial,play,files,description";

    /// <summary>Plays the video of that identifier: the listed record when there is one, else fetched.</summary>
    public void PlayVideoOnExternalEvent(string videoId)
    {
        // A video of a playlist a grown-up turned off opens nothing; the message says why, for the grown-up.
        if (HiddenPlaylistsController.Instance?.IsHidden(videoId) == true)
        {
            Log.Info($"[GameController] Video {videoId} is in a playlist turned off in the parents' section; it is not opened.");
            BoardMessagesModalGUI.ShowMessageDialog(Localization.Localization.Translate(HiddenVideoMessageKey), Localization.Localization.Translate("Misc_Ok"));
            return;
        }
        var found = VarkVimeoController.Instance is { } catalogue ? FindListedVideo(catalogue.CurrentVideoList, videoId) : null;
        if (found is not null)
        {
            PlayExternalRecord(found);
            return;
        }
        StartCoroutine(PlayCustomVideoCoRoutine(videoId));
    }

    /// <summary>The record of that identifier in the list, compared ignoring case; the last of several.</summary>
    public static VideoDataHolder? FindListedVideo(IEnumerable<VideoDataHolder> list, string videoId)
    {
        VideoDataHolder? found = null;
        foreach (var record in list)
            if (string.Equals(record.VideoId, videoId, StringComparison.OrdinalIgnoreCase)) found = record;
        return found;
    }

    /// <summary>Fetches an unlisted video's details and plays it; failures only leave an error in the log.</summary>
    public IEnumerator PlayCustomVideoCoRoutine(string videoId)
    {
        var panels = PanelController.Instance;
        panels?.SetLoadingState(true, false, null, true);
        var api = VimeoApi.Instance;
        if (api is null)
        {
            panels?.SetLoadingState(false, true, null, true);
            Log.Error("[PlayCustomVideoCoRoutine] Oops, something went wrong. ResponseKind: no Vimeo client");
            yield break;
        }

        var answered = false;
        var kind = VimeoRequestKind.Video;
        var response = string.Empty;
        api.GetVideoFileUrlByVimeoId(videoId, CustomVideoFields, (k, text) =>
        {
            kind = k;
            response = text;
            answered = true;
        });
        while (!answered) yield return null;

        panels?.SetLoadingState(false, true, null, true);
        if (kind != VimeoRequestKind.Video)
        {
            Log.Error($"[PlayCustomVideoCoRoutine] Oops, something went wrong. ResponseKind: {kind}");
            yield break;
        }
        Log.Info($"[PlayCustomVideoCoRoutine] JSON Data for Video Id \"{videoId}\": {response}");

        JsonNode? document;
        try
        {
            document = JsonNode.Parse(response);
        }
        catch (JsonException ex)
        {
            // A failed request answers with an empty or non-JSON body: nothing to play.
            Log.Error($"PlayCustomVideoCoRoutine] ERROR playing custom Video Id \"{videoId}\": {ex.Message}");
            yield break;
        }
        if (document is not JsonObject obj)
        {
            Log.Error($"PlayCustomVideoCoRoutine] ERROR playing custom Video Id \"{videoId}\": not a video document");
            yield break;
        }
        if (obj.ContainsKey("error"))
        {
            Log.Error($"PlayCustomVideoCoRoutine] ERROR playing custom Video Id \"{videoId}\": {obj["error"]?.ToJsonString() ?? "null"}");
            yield break;
        }

        var video = VideoDataHolder.CreateFromVimeo(obj, videoBelongsToAnAlbum: true);
        if (video is null)
        {
            Log.Error($"PlayCustomVideoCoRoutine] ERROR playing custom Video Id \"{videoId}\": the video has no playable file");
            yield break;
        }
        PlayExternalRecord(video);
    }

    private static void PlayExternalRecord(VideoDataHolder record)
    {
        if (VideoPlayerController.Instance is { } player)
            player.StartPlayVideoCoroutine(record, playMultipleVideos: true, playingPreviousVideo: false);
        else
            Log.Error($"[GameController.PlayVideoOnExternalEvent] No player to play {record.VideoId}");
    }
}

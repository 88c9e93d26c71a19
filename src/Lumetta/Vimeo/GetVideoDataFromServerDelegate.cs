namespace Lumetta.Vimeo;

/// <summary>Answer of a single-video fetch: the record on success, else null and an error text.</summary>
public delegate void GetVideoDataFromServerDelegate(string videoId, VideoDataHolder? videoData, string? error);

namespace Lumetta.Engine.Audio;

/// <summary>One start of a music track; stays valid after the track stopped, with <see cref="IsPlaying"/> false.</summary>
public sealed class MusicHandle
{
    public MusicHandle(string id)
    {
        Id = id;
    }

    public string Id { get; }

    /// <summary>Set by the player: false once the track was stopped or faded out.</summary>
    public bool IsPlaying { get; set; } = true;

    public override string ToString() => $"Music '{Id}'{(IsPlaying ? "" : " (stopped)")}";
}

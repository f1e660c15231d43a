namespace Roadhaul.Engine.Animation;

/// <summary>A named set of pose tracks that play together.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public List<PoseTrack> Tracks { get; } = [];

    public float Length => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Duration);

    public AnimationClip Track(PoseTrack track)
    {
        Tracks.Add(track);
        return this;
    }
}

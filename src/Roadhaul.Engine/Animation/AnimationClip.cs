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

    /// <summary>The longest track's duration (read every frame by a playing controller, so no LINQ).</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var track in Tracks)
            {
                length = MathF.Max(length, track.Duration);
            }
            return length;
        }
    }

    public AnimationClip Track(PoseTrack track)
    {
        Tracks.Add(track);
        return this;
    }
}

namespace Roadhaul.Engine.Audio;

/// <summary>A named sound with its length in seconds; the desktop synthesises the samples.</summary>
public sealed record AudioClip(string Name, float Length);

using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Audio;

/// <summary>Where sound is heard from. With no enabled listener the game is silent.</summary>
public sealed class AudioListener : Component
{
}

// Stand-in until the vehicle kit's camera rig lands from the physics branch; removed at that merge.
namespace Roadhaul.Engine.Cameras;

public sealed class CameraRig : Roadhaul.Engine.Core.Component
{
    public int CurrentMode { get; set; }

    public void NextMode() => CurrentMode = (CurrentMode + 1) % 6;
}

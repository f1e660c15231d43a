// Stand-ins for the vehicle, camera and walking kits while their branches are in flight. Each type
// carries the name and members the kits publish; delete a type here as soon as the real one is merged
// (the build reports the duplicate).
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Vehicles
{
    public sealed class TruckController : Component
    {
        public float EngineTorque { get; set; } = 300f;
        public float MaxSpeedKmh { get; set; } = 90f;
        public float IdleEngineVolume { get; set; } = 0.5f;
        public float MaxEngineVolume { get; set; } = 1f;
        public bool IsEngineRunning { get; private set; }
        public int EngineStarts { get; private set; }

        public void StartEngine()
        {
            // A second call while running changes nothing, so EngineStarts counts starts from
            // standstill and not button presses.
            if (IsEngineRunning)
            {
                return;
            }
            IsEngineRunning = true;
            EngineStarts++;
        }

        public void KillEngine() => IsEngineRunning = false;

        /// <summary>
        /// The truck activated last becomes the current one. Deactivating a truck leaves the
        /// reference as it is.
        /// </summary>
        protected override void OnOwnerActivityChanged(bool active)
        {
            if (active)
            {
                PlayerVehicleStandIn.CurrentPlayerVehicle = this;
            }
        }
    }

    public static class PlayerVehicleStandIn
    {
        /// <summary>
        /// Static, so it is shared by the whole process and not tied to one Game.
        /// </summary>
        public static TruckController? CurrentPlayerVehicle { get; set; }
    }

    public sealed class DrivingControls : Component
    {
    }
}

namespace Roadhaul.Engine.Cameras
{
    public sealed class CameraRig : Component
    {
        public int CurrentMode { get; set; }
        public bool HoodInCycle { get; set; } = true;

        /// <summary>
        /// Searched for on each read; null when no child carries a camera.
        /// </summary>
        public Camera? Camera => Owner.GetInChildren<Camera>();

        public void NextMode()
        {
            // Modes run 0 to 5 and wrap, so 5 goes to 0. With HoodInCycle false, mode 1 is passed
            // over and 0 goes straight to 2.
            var next = (CurrentMode + 1) % 6;
            if (next == 1 && !HoodInCycle)
            {
                next = 2;
            }
            CurrentMode = next;
        }
    }
}

namespace Roadhaul.Engine.Characters
{
    /// <summary>
    /// PersonControl stops the walk by setting both speeds to 0.
    /// </summary>
    public sealed class WalkingCharacter : Component
    {
        public float MoveSpeed { get; set; } = 2f;
        public float SprintSpeed { get; set; } = 5f;
    }

    /// <summary>
    /// GameManager sets Range to 100 and the multiplier to 1 or 2 in the memory bands that adjust
    /// the joystick; otherwise these values hold.
    /// </summary>
    public sealed class LookJoystick : Component
    {
        public float MagnitudeMultiplier { get; set; } = 1f;
        public float Range { get; set; } = 50f;
    }
}

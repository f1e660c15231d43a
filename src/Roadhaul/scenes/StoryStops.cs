using System.Numerics;

namespace Roadhaul.Scenes;

/// <summary>
/// A person of a level, standing at <c>at</c> facing <c>yaw</c> degrees, or walking to and fro between
/// <c>at</c> and <c>walkTo</c> (at <c>speed</c> metres a second if given). <c>slot</c> names the entry of the level's list of people the story
/// switches on and off (see <see cref="Story.PersonSlot"/>); <c>hidden</c> people wait switched off.
/// </summary>
public sealed record PersonProp(string Name, Vector2 At, int Variant, float Yaw = 0, Vector2? WalkTo = null, float? Speed = null, string? Slot = null, bool Hidden = false);

/// <summary>A crowd strolling along a pavement from one point to another; <c>slot</c> names its place (see <see cref="Story.PopulationSlot"/>).</summary>
public sealed record CrowdProp(string Name, string Slot, Vector2 From, Vector2 To, int Count, int Seed);

/// <summary>One key of a camera flight: at <c>t</c> seconds the camera is at <c>from</c> looking at <c>at</c>.</summary>
public sealed record ShotProp(float T, Vector3 From, Vector3 At)
{
    public Shot Shot => new(T, From, At);
}

/// <summary>A camera orbit round a place: its radius and height, from one bearing to another (degrees), from <c>start</c> to <c>seconds</c> seconds.</summary>
public sealed record OrbitProp(float Radius, float Height, float From, float To, float Seconds, int Keys = 5, float Start = 0);

/// <summary>One key of a move: at <c>t</c> seconds the thing is at <c>at</c>.</summary>
public sealed record MoveKey(float T, Vector3 At);

/// <summary>Where a thing stands and the way it faces, <c>yaw</c> degrees.</summary>
public sealed record PlaceProp(Vector3 At, float Yaw);

/// <summary>A swing's seat: <c>x</c> along the frame, the phase of its swing and the child's figure on it.</summary>
public sealed record SeatProp(float X, float Phase, int Child);

/// <summary>
/// The level-3 playground: the swing frame at <c>at</c>, its seats, the rocking horse, and the cutscene
/// round it: the lead-in shots, the orbit and the last shot leaving it, all from <c>at</c>.
/// </summary>
public sealed record PlaygroundProp(Vector3 At, IReadOnlyList<SeatProp> Seats, Vector3 Horse, IReadOnlyList<ShotProp> Flight, OrbitProp Orbit, ShotProp Leave);

/// <summary>The crane's spreader at the level-5 quay, from the quay: where it hangs, and its moves in the opening and the ending.</summary>
public sealed record SpreaderProp(Vector3 At, IReadOnlyList<MoveKey> Opening, IReadOnlyList<MoveKey> Ending);

/// <summary>A camera standing still, at <c>from</c> looking at <c>at</c>.</summary>
public sealed record CameraProp(Vector3 From, Vector3 At);

/// <summary>The "Bonus job" signpost: <c>along</c> metres down the side road and <c>side</c> metres to its right (negative: left).</summary>
public sealed record SignProp(float Along, float Side);

/// <summary>The trigger at the quarry's dump pit: <c>offset</c> from the pit, and its size.</summary>
public sealed record DumpPointProp(Vector3 Offset, Vector3 Size);

/// <summary>
/// The generator at the level-2 building site, which the stop switches on. <c>at</c> is from the
/// level's generator pose; the rest is from there: the lamps stand at these x, the worker, the
/// signs, and the stop's camera and its flight.
/// </summary>
public sealed record GeneratorProp(Vector3 At, Vector3 Size, string Colour, IReadOnlyList<float> Lamps, PersonProp Worker,
    Vector3 NoPowerSign, Vector3 PowerOn, CameraProp Camera, IReadOnlyList<ShotProp> Flight);

/// <summary>
/// The gantry's arm over the tanker at the level-2 start, <c>above</c> the tanker's place: it starts
/// down at <c>lower</c> seconds and is down at <c>down</c>, starts up at <c>raise</c> and is up at
/// <c>up</c>; the fuel runs from <c>fuelFrom</c> to <c>fuelTo</c>.
/// </summary>
public sealed record FillingArmProp(Vector3 Above, float Lower, float Down, float Raise, float Up, float FuelFrom, float FuelTo);

/// <summary>A trigger zone on the ground: where, the way it faces and its size [width, depth].</summary>
public sealed record ZoneProp(Vector2 At, Direction Facing, Vector2 Size);

/// <summary>
/// The level-3 silo stop, from the silo's pose: the grain spout and its flow, the fan, the worker
/// who walks from <c>at</c> to <c>walkTo</c> and back while it runs, and the stop's camera.
/// </summary>
public sealed record SiloProp(Vector3 Spout, Vector3 Flow, Vector3 Fan, PersonProp Worker, CameraProp Camera);

/// <summary>
/// The level-4 lay-by, from its pose: the officer waving the traffic on, the camera over it, where the
/// tow truck waits; the car's swerve into the lay-by in the opening (it waits at the first key), and
/// the accident it leaves, which shows from <c>accidentFrom</c> seconds of the opening.
/// </summary>
public sealed record LayByProp(PersonProp Officer, CameraProp Camera, Vector3 TowTruck, IReadOnlyList<MoveKey> Swerve, PlaceProp CrashedCar, PlaceProp PoliceCar,
    float AccidentFrom);

/// <summary>The level-5 school crossing, <c>at</c> from the crossing's pose: the guard and the pupils, from there.</summary>
public sealed record CrossingProp(Vector3 At, PersonProp Guard, IReadOnlyList<PersonProp> Pupils);

using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Scenes;

/// <summary>One key of a camera flight: at <see cref="Time"/> seconds the camera is at <see cref="Position"/> looking at <see cref="LookAt"/>.</summary>
public readonly record struct Shot(float Time, Vector3 Position, Vector3 LookAt);

/// <summary>Cutscenes as timelines: camera flights over the valley, with things switched on and moved as they play.</summary>
public static class StoryCutscenes
{
    /// <summary>A timeline object (inactive) that flies <paramref name="camera"/> through the shots when it is switched on.</summary>
    public static TimelinePlayer Flight(SceneObject parent, string name, SceneObject camera, params Shot[] shots)
    {
        var timeline = new SceneObject(name);
        parent.AddChild(timeline);
        var player = timeline.Add(new TimelinePlayer());
        player.Pose(CameraTrack(camera, shots));
        timeline.SetActive(false);
        return player;
    }

    public static PoseTrack CameraTrack(SceneObject camera, IReadOnlyList<Shot> shots)
    {
        var position = Curves.SmoothVector();
        var rotation = Curves.SmoothRotation();
        var previous = Quaternion.Identity;
        foreach (var shot in shots)
        {
            var look = Transform.LookRotation(shot.LookAt - shot.Position, Vector3.UnitY);
            // Keep neighbouring keys in the same hemisphere so that the turn takes the short way.
            if (Quaternion.Dot(previous, look) < 0)
            {
                look = Quaternion.Negate(look);
            }
            previous = look;
            position.Key(shot.Time, shot.Position);
            rotation.Key(shot.Time, look);
        }
        return new PoseTrack(camera) { Position = position, Rotation = rotation };
    }

    /// <summary>A track that moves an object along points (each at a time), turning it to face where it goes.</summary>
    public static PoseTrack Mover(SceneObject target, params (float Time, Vector3 Position)[] keys)
    {
        var position = Curves.Vector();
        var rotation = Curves.Rotation();
        var previous = Quaternion.Identity;
        for (var i = 0; i < keys.Length; i++)
        {
            var (time, p) = keys[i];
            var toward = i + 1 < keys.Length ? keys[i + 1].Position - p : p - keys[i - 1].Position;
            var face = toward.LengthSquared() > 1e-4f ? Transform.LookRotation(toward with { Y = 0 }, Vector3.UnitY) : previous;
            if (Quaternion.Dot(previous, face) < 0)
            {
                face = Quaternion.Negate(face);
            }
            previous = face;
            position.Key(time, p);
            rotation.Key(time, face);
        }
        return new PoseTrack(target) { Position = position, Rotation = rotation };
    }

    /// <summary>A camera that stands inactive until something switches it on (stop scenes), looking from <paramref name="from"/> at <paramref name="at"/>.</summary>
    public static SceneObject StandingCamera(SceneObject parent, string name, Vector3 from, Vector3 at, int depth, float far = 400)
    {
        var obj = new SceneObject(name);
        parent.AddChild(obj);
        obj.Transform.LocalPosition = from;
        obj.Transform.LocalRotation = Transform.LookRotation(at - from, Vector3.UnitY);
        obj.Add(new Camera { Depth = depth, FarClip = far, FieldOfView = 55, Background = StoryWorldLook.Sky });
        obj.SetActive(false);
        return obj;
    }

    /// <summary>An orbit around <paramref name="centre"/> from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> over the time span.</summary>
    public static IEnumerable<Shot> Orbit(Vector3 centre, float radius, float height, float fromDegrees, float toDegrees, float t0, float t1, int keys = 5)
    {
        for (var i = 0; i <= keys; i++)
        {
            var f = (float)i / keys;
            var a = (fromDegrees + (toDegrees - fromDegrees) * f) * MathF.PI / 180;
            yield return new Shot(t0 + (t1 - t0) * f, centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius), centre + new Vector3(0, 1.5f, 0));
        }
    }
}

/// <summary>The valley's shared colours and light.</summary>
public static class StoryWorldLook
{
    public static readonly Rgba Sky = Rgba.Hex(0x9fd3f0);
}

using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>
/// On the story truck: the first time in a session that the truck, while being driven, comes within
/// <see cref="Reach"/> of a red hatched fail area ("Fail" zone), a hint line says that touching it ends
/// the job. It shows for <see cref="ShowSeconds"/> and never again until the game is started afresh.
/// </summary>
public sealed class FailAreaHint : Behaviour
{
    public const float Reach = 15f;
    public const float ShowSeconds = 5f;

    private readonly List<TriggerZone> _zones = [];
    private float _left;

    /// <summary>Whether the hint has shown in this session (the life of the game).</summary>
    public bool ShownThisSession { get => GlobalState.Of(Game).FailAreaHintShown; set => GlobalState.Of(Game).FailAreaHintShown = value; }

    public GameManager game = null!;

    /// <summary>The hint line.</summary>
    public SceneObject Hint { get; set; } = null!;

    protected override void OnFirstRun()
    {
        var all = new List<TriggerZone>();
        foreach (var level in game.Levels)
        {
            level.GetAllInChildren(all);
        }
        foreach (var zone in all)
        {
            if (zone.Owner.Tag == "Fail")
            {
                _zones.Add(zone);
            }
        }
    }

    protected override void OnFrame()
    {
        if (_left > 0)
        {
            _left -= Game.Clock.DeltaTime;
            if (_left <= 0)
            {
                Hint.SetActive(false);
            }
            return;
        }
        if (ShownThisSession || !game.Game_controller.IsActive)
        {
            return;
        }
        var truck = Transform.Position;
        for (var i = 0; i < _zones.Count; i++)
        {
            var zone = _zones[i];
            if (zone.Owner.IsActive && Distance(zone, truck) < Reach)
            {
                ShownThisSession = true;
                _left = ShowSeconds;
                Hint.SetActive(true);
                return;
            }
        }
    }

    /// <summary>How far <paramref name="point"/> is from the zone's box on the ground plane (0 inside).</summary>
    public static float Distance(TriggerZone zone, Vector3 point)
    {
        var t = zone.Owner.Transform;
        var local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation)) - zone.Center;
        var half = zone.Size * t.LossyScale / 2;
        var outside = new Vector2(MathF.Max(MathF.Abs(local.X) - half.X, 0), MathF.Max(MathF.Abs(local.Z) - half.Z, 0));
        return outside.Length();
    }
}

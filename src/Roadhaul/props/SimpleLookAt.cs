/*
 * Aims the object in OnAfterUpdates, so it faces where the target stands after the frame's
 * ordinary updates have moved it.
 */
using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Keeps its object facing another object.</summary>
public class SimpleLookAt : Behaviour
{
    public Transform? _transf;
    public SceneObject? lookAtTarget;

    protected override void OnEnabled() => _transf = Transform;

    protected override void OnFirstRun() => _transf = Transform;

    protected override void OnAfterUpdates() => _transf!.LookAt(lookAtTarget!.Transform.Position);
}

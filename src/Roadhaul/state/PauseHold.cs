using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.State;

/// <summary>
/// What a pause found of the driving controls, of the truck's drag and of the walking driver's speeds,
/// so that resume can put it back: a truck held by a cutscene or an instruction stop stays held, a
/// driving truck is released, a driver on foot walks on and one standing at the cab door stays there.
/// Each piece is given back only if nothing else has written it while the pause was up (a sequence
/// that ended and released the truck behind the pause panel keeps its word). A resume without a
/// pause before it shows the controls and releases the truck.
/// </summary>
internal sealed class PauseHold
{
    private bool _controlsTaken;
    private bool _controlsFound;
    private int _controlsWrites;

    private bool _dragTaken;
    private float _dragFound;
    private int _dragWrites;

    private bool _walkerTaken;
    private float _moveFound;
    private float _sprintFound;
    private int _walkerWrites;

    /// <summary>Hides the controls, remembering whether they showed.</summary>
    public void HideControls(SceneObject controls)
    {
        // A second pause before the resume keeps what the first one found, unless someone switched
        // the controls in between.
        if (!_controlsTaken || controls.ActiveWrites != _controlsWrites)
        {
            _controlsFound = controls.ActiveSelf;
        }
        controls.SetActive(false);
        _controlsWrites = controls.ActiveWrites;
        _controlsTaken = true;
    }

    /// <summary>Holds the body with <paramref name="drag"/>, remembering the drag it had.</summary>
    public void Hold(Rigidbody body, float drag)
    {
        if (!_dragTaken || body.DragWrites != _dragWrites)
        {
            _dragFound = body.Drag;
        }
        body.Drag = drag;
        _dragWrites = body.DragWrites;
        _dragTaken = true;
    }

    /// <summary>Stands the walker still (both speeds 0), remembering its speeds.</summary>
    public void HoldWalker(WalkingCharacter walker)
    {
        if (!_walkerTaken || walker.SpeedWrites != _walkerWrites)
        {
            _moveFound = walker.MoveSpeed;
            _sprintFound = walker.SprintSpeed;
        }
        walker.MoveSpeed = 0;
        walker.SprintSpeed = 0;
        _walkerWrites = walker.SpeedWrites;
        _walkerTaken = true;
    }

    /// <summary>Gives the walker back the speeds it had before the pause, unless someone has set them since.</summary>
    public void ReleaseWalker(WalkingCharacter walker)
    {
        if (!_walkerTaken)
        {
            return;
        }
        _walkerTaken = false;
        if (walker.SpeedWrites == _walkerWrites)
        {
            walker.MoveSpeed = _moveFound;
            walker.SprintSpeed = _sprintFound;
        }
    }

    /// <summary>Shows the controls again if they showed before the pause and nobody has switched them since.</summary>
    public void RestoreControls(SceneObject controls)
    {
        if (!_controlsTaken)
        {
            controls.SetActive(true);
            return;
        }
        _controlsTaken = false;
        if (controls.ActiveWrites == _controlsWrites)
        {
            controls.SetActive(_controlsFound);
        }
    }

    /// <summary>Gives the body back the drag it had before the pause, unless someone has set it since.</summary>
    public void Release(Rigidbody body, float release)
    {
        if (!_dragTaken)
        {
            body.Drag = release;
            return;
        }
        _dragTaken = false;
        if (body.DragWrites == _dragWrites)
        {
            body.Drag = _dragFound;
        }
    }
}

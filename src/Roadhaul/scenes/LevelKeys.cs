using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>
/// Keyboard shortcuts for a level scene's on-screen buttons, pressed as a click would (only while the
/// button shows): E starts the engine and then fastens the belt, C changes the camera, P or Esc
/// pauses and resumes, T skips the opening, Enter takes the next job or course.
/// </summary>
public sealed class LevelKeys : Behaviour
{
    public UiButton? EngineStart { get; set; }
    public UiButton? SeatBelt { get; set; }
    public UiButton? Camera { get; set; }
    public UiButton? Pause { get; set; }
    public UiButton? Resume { get; set; }
    public UiButton? Skip { get; set; }
    public UiButton? Next { get; set; }

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.WasPressed(Key.E))
        {
            _ = EngineStart?.Click() == true || SeatBelt?.Click() == true;
        }
        if (input.WasPressed(Key.C))
        {
            Camera?.Click();
        }
        if (input.WasPressed(Key.P) || input.WasPressed(Key.Escape))
        {
            _ = Resume?.Click() == true || Pause?.Click() == true;
        }
        if (input.WasPressed(Key.T))
        {
            Skip?.Click();
        }
        if (input.WasPressed(Key.Enter))
        {
            Next?.Click();
        }
    }
}

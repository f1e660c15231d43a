using Roadhaul.Engine.Core;

namespace Roadhaul.Scenes;

/// <summary>The game's back buttons, which Esc and the gamepad's B press: tagged "Back", or named ending in "Back", "_bk" or "bk".</summary>
public static class BackButtons
{
    public static bool Is(SceneObject button) => Is(button.Name, button.Tag);

    public static bool Is(string name, string tag) =>
        tag == "Back" ||
        name.EndsWith("back", StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith("bk", StringComparison.OrdinalIgnoreCase);
}

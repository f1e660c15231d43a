using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// The screen's rectangle in reference pixels, as the host lays the UI out (wider or taller than
/// 1280×720 when the window's shape differs; the desktop sets it every frame), and layout of an
/// element against it, for code that hit-tests its own elements.
/// </summary>
public static class UiScreen
{
    public static (float X, float Y, float W, float H) RootRect { get; } = (0, 0, 1280, 720);

    /// <summary>
    /// Where an element lies on screen: as the last layout put it (at the window's shape and the
    /// player's UI scale), else its rectangle resolved through every UI element above it.
    /// </summary>
    public static (float X, float Y, float W, float H) Resolve(UiElement element)
    {
        if (element.Owner.Game?.Ui?.Scan is { } scan && scan.IndexOf(element) is var index and >= 0)
        {
            var node = scan.Nodes[index];
            return (node.X, node.Y, node.W, node.H);
        }
        return ResolveObject(element.Owner, element);
    }

    private static (float X, float Y, float W, float H) ResolveObject(SceneObject obj, UiElement? own)
    {
        var parent = obj.Parent is null ? RootRect : ResolveObject(obj.Parent, null);
        var element = own ?? FirstElement(obj);
        return element is null ? parent : element.Rect.Resolve(parent.X, parent.Y, parent.W, parent.H);
    }

    private static UiElement? FirstElement(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e)
            {
                return e;
            }
        }
        return null;
    }
}

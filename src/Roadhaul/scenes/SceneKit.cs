/*
 * Gives the scene builders their shared starting pieces: the ad object, a canvas root, text on it
 * and an aimed camera. Canvas returns the object that Text then takes as its parent, and the other
 * helpers stand alone.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.State;

namespace Roadhaul.Scenes;

/// <summary>Small helpers the scene builders share.</summary>
public static class SceneKit
{
    /// <summary>Adds the ad-placement object unless this game already has a live one.</summary>
    public static void EnsureAds(SceneBuilder scene)
    {
        // The check goes through the game's shared state, so calling this from several scenes does
        // not stack up ad objects.
        if (GlobalState.Of(scene.Game).CallAds is not null)
        {
            return;
        }
        scene.Root("Ads").Add<CallAds>();
    }

    public static SceneObject Canvas(SceneBuilder scene, string name = "Canvas")
    {
        var canvas = scene.Root(name);
        canvas.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        return canvas;
    }

    public static UiText Text(SceneObject parent, string name, string text, UiRect rect, float size = 28, Rgba? color = null)
    {
        var obj = parent.CreateChild(name);
        return obj.Add(new UiText { Text = text, Rect = rect, FontSize = size, Color = color ?? Rgba.White });
    }

    public static Camera Camera(SceneBuilder scene, string name, Vector3 position, Vector3 target)
    {
        var obj = scene.Root(name);
        obj.Transform.Position = position;
        // LookAt works from where the object stands, so the position has to be set first.
        obj.Transform.LookAt(target);
        return obj.Add(new Camera());
    }
}

using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>
/// Moves a UI element by its object's local position (in reference pixels), so that pose tracks of
/// an animation controller can slide a panel across the screen.
/// </summary>
public sealed class MenuSlide : Component
{
    private UiElement? _element;
    private Vector2 _rest;
    private bool _hasRest;

    protected override bool WantsTick => true;

    protected override void Tick(float deltaTime)
    {
        _element ??= Owner.Get<UiElement>();
        if (_element is null)
        {
            return;
        }
        if (!_hasRest)
        {
            _rest = _element.Rect.Offset;
            _hasRest = true;
        }
        var p = Owner.Transform.LocalPosition;
        var offset = _rest + new Vector2(p.X, p.Y);
        if (_element.Rect.Offset != offset)
        {
            _element.Rect = _element.Rect with { Offset = offset };
        }
    }
}

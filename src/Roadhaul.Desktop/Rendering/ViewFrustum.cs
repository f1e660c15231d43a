using System.Numerics;

namespace Roadhaul.Desktop.Rendering;

/// <summary>A camera's view volume for culling bounding spheres: near and far planes and the four sides.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 _position, _forward, _up, _right;
    private readonly float _near, _far, _tanV, _tanH, _slackV, _slackH;

    public ViewFrustum(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        _position = position;
        _forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _near = near;
        _far = far;
        _tanV = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 5f, 170f) * MathF.PI / 360f);
        _tanH = _tanV * aspect;
        _slackV = MathF.Sqrt(1 + _tanV * _tanV);
        _slackH = MathF.Sqrt(1 + _tanH * _tanH);
    }

    public Vector3 Forward => _forward;
    public Vector3 Up => _up;

    /// <summary>Whether any of the sphere can be seen; <paramref name="depth"/> is its distance along the view.</summary>
    public bool Sees(Vector3 center, float radius, out float depth)
    {
        var d = center - _position;
        depth = Vector3.Dot(d, _forward);
        if (depth < _near - radius || depth > _far + radius)
        {
            return false;
        }
        return MathF.Abs(Vector3.Dot(d, _right)) - depth * _tanH <= radius * _slackH &&
            MathF.Abs(Vector3.Dot(d, _up)) - depth * _tanV <= radius * _slackV;
    }
}

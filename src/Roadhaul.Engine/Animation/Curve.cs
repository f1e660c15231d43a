/*
 * Turns a time into a value by finding the keys around it and blending them with the function
 * given at construction. Keys go in through chained Key calls, and Curves supplies the blend for
 * each value type. PoseTrack samples the result for position, rotation and scale.
 */
using System.Numerics;

namespace Roadhaul.Engine.Animation;

/// <summary>Key-framed values over time, sampled with linear interpolation and held past the ends.</summary>
public sealed class Curve<T> where T : struct
{
    private readonly List<(float Time, T Value)> _keys = [];
    private readonly Func<T, T, float, T> _lerp;

    public Curve(Func<T, T, float, T> lerp) => _lerp = lerp;

    public float Duration => _keys.Count == 0 ? 0 : _keys[^1].Time;

    public int Count => _keys.Count;

    /// <summary>Adds a key; keys must be added in time order.</summary>
    public Curve<T> Key(float time, T value)
    {
        // Equal times are allowed and make a step: sampling exactly there gives the earlier key's
        // value, and any later time moves on from the last one.
        if (_keys.Count > 0 && time < _keys[^1].Time)
        {
            throw new ArgumentException($"Key at {time} s comes before the previous key at {_keys[^1].Time} s.");
        }
        _keys.Add((time, value));
        return this;
    }

    public T Sample(float time)
    {
        if (_keys.Count == 0)
        {
            return default;
        }
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                var span = t1 - t0;
                // Keys at 1 s and 3 s sampled at 1.5 s pass 0.25 to the blend.
                return span <= 0 ? v1 : _lerp(v0, v1, (time - t0) / span);
            }
        }
        return _keys[^1].Value;
    }
}

public static class Curves
{
    public static Curve<float> Float() => new(static (a, b, t) => a + (b - a) * t);
    public static Curve<Vector3> Vector() => new(Vector3.Lerp);
    public static Curve<Quaternion> Rotation() => new(Quaternion.Slerp);

    /// <summary>Smooth ease in and out between keys.</summary>
    public static Curve<Vector3> SmoothVector() => new(static (a, b, t) => Vector3.Lerp(a, b, t * t * (3 - 2 * t)));

    /// <summary>
    /// The eased fraction has zero slope at 0 and 1, so motion comes to rest at each key; 0.25
    /// becomes about 0.156.
    /// </summary>
    public static Curve<Quaternion> SmoothRotation() => new(static (a, b, t) => Quaternion.Slerp(a, b, t * t * (3 - 2 * t)));
}

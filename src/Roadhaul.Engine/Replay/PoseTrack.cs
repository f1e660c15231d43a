using System.Numerics;

namespace Roadhaul.Engine.Replay;

/// <summary>
/// A truck's poses through a run, one every <see cref="Interval"/> seconds of run time: positions to
/// the centimetre and rotations to 1/32767, each as the change from the pose before, so a ghost can
/// drive the run again without a physics body of its own.
/// </summary>
public sealed class PoseTrack
{
    public const float Interval = 0.1f;

    private readonly List<(Vector3 Position, Quaternion Rotation)> _poses;
    private byte[] _bytes = new byte[4096];
    private int _length;
    private int _last0, _last1, _last2, _q0, _q1, _q2, _q3;

    public PoseTrack(int capacity = 6000) => _poses = new List<(Vector3, Quaternion)>(capacity);

    public int Count => _poses.Count;

    /// <summary>Seconds of run time the track covers.</summary>
    public float Duration => Math.Max(0, _poses.Count - 1) * Interval;

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Clear()
    {
        _poses.Clear();
        _length = 0;
        _last0 = _last1 = _last2 = _q0 = _q1 = _q2 = _q3 = 0;
    }

    /// <summary>Adds the next pose, as it will read back.</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        if (rotation.W < 0)
        {
            rotation = Quaternion.Negate(rotation);
        }
        var p0 = Quantise(position.X * 100);
        var p1 = Quantise(position.Y * 100);
        var p2 = Quantise(position.Z * 100);
        var r0 = (int)MathF.Round(Math.Clamp(rotation.X, -1, 1) * 32767);
        var r1 = (int)MathF.Round(Math.Clamp(rotation.Y, -1, 1) * 32767);
        var r2 = (int)MathF.Round(Math.Clamp(rotation.Z, -1, 1) * 32767);
        var r3 = (int)MathF.Round(Math.Clamp(rotation.W, -1, 1) * 32767);
        if (_length + 40 > _bytes.Length)
        {
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }
        Put(p0 - _last0);
        Put(p1 - _last1);
        Put(p2 - _last2);
        Put(r0 - _q0);
        Put(r1 - _q1);
        Put(r2 - _q2);
        Put(r3 - _q3);
        (_last0, _last1, _last2, _q0, _q1, _q2, _q3) = (p0, p1, p2, r0, r1, r2, r3);
        _poses.Add(Decode(p0, p1, p2, r0, r1, r2, r3));
    }

    /// <summary>The pose at <paramref name="seconds"/> of run time, between the two samples about it; false past the end.</summary>
    public bool Sample(float seconds, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_poses.Count == 0 || seconds < 0)
        {
            return false;
        }
        var at = seconds / Interval;
        var i = (int)at;
        if (i >= _poses.Count - 1)
        {
            (position, rotation) = _poses[^1];
            return i < _poses.Count;
        }
        var t = at - i;
        var (a, ra) = _poses[i];
        var (b, rb) = _poses[i + 1];
        position = Vector3.Lerp(a, b, t);
        rotation = Quaternion.Slerp(ra, rb, t);
        return true;
    }

    /// <summary>Reads a track written by <see cref="Bytes"/>; null when it does not read whole.</summary>
    public static PoseTrack? Read(ReadOnlySpan<byte> bytes)
    {
        var track = new PoseTrack();
        var at = 0;
        int p0 = 0, p1 = 0, p2 = 0, r0 = 0, r1 = 0, r2 = 0, r3 = 0;
        while (at < bytes.Length)
        {
            if (!(Get(bytes, ref at, ref p0) && Get(bytes, ref at, ref p1) && Get(bytes, ref at, ref p2) && Get(bytes, ref at, ref r0)
                && Get(bytes, ref at, ref r1) && Get(bytes, ref at, ref r2) && Get(bytes, ref at, ref r3)))
            {
                return null;
            }
            track._poses.Add(Decode(p0, p1, p2, r0, r1, r2, r3));
        }
        track._bytes = bytes.ToArray();
        track._length = bytes.Length;
        (track._last0, track._last1, track._last2, track._q0, track._q1, track._q2, track._q3) = (p0, p1, p2, r0, r1, r2, r3);
        return track;
    }

    private static int Quantise(float value) => (int)MathF.Round(Math.Clamp(value, -1e9f, 1e9f));

    private static (Vector3, Quaternion) Decode(int p0, int p1, int p2, int r0, int r1, int r2, int r3)
    {
        var q = new Quaternion(r0 / 32767f, r1 / 32767f, r2 / 32767f, r3 / 32767f);
        var length = q.Length();
        return (new Vector3(p0, p1, p2) / 100f, length > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity);
    }

    private void Put(int delta)
    {
        var value = (uint)((delta << 1) ^ (delta >> 31));
        while (value >= 0x80)
        {
            _bytes[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[_length++] = (byte)value;
    }

    private static bool Get(ReadOnlySpan<byte> bytes, ref int at, ref int value)
    {
        uint raw = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
            {
                return false;
            }
            var b = bytes[at++];
            raw |= (uint)(b & 0x7f) << shift;
            if ((b & 0x80) == 0)
            {
                value += (int)(raw >> 1) ^ -(int)(raw & 1);
                return true;
            }
        }
        return false;
    }
}

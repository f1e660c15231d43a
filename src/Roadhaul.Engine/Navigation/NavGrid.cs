using System.Numerics;

namespace Roadhaul.Engine.Navigation;

/// <summary>How a walkable grid is laid out and which boxes count as obstacles for a walker of a given size.</summary>
public sealed record NavGridSettings
{
    /// <summary>World X and Z of the grid's low corner.</summary>
    public Vector2 Min { get; init; } = new(-50, -50);

    /// <summary>World X and Z of the grid's high corner.</summary>
    public Vector2 Max { get; init; } = new(50, 50);

    public float CellSize { get; init; } = 0.5f;

    /// <summary>Height of the ground the walkers stand on.</summary>
    public float FloorHeight { get; init; }

    /// <summary>Clearance kept from every obstacle.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Boxes whose top is lower than this above the floor (kerbs, road slabs) are walked over.</summary>
    public float StepHeight { get; init; } = 0.3f;

    /// <summary>Grids larger than this many cells are refused (pick a larger cell size).</summary>
    public const int MaxCells = 1 << 20;
}

/// <summary>
/// A walkable grid on the ground plane: each cell is free or blocked, where blocked means its centre
/// lies within the walker's radius of an obstacle box at some height the walker occupies.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _blocked;

    public NavGrid(NavGridSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!(settings.CellSize > 0) || float.IsInfinity(settings.CellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.CellSize, "The cell size must be a positive number of metres.");
        }
        var extent = settings.Max - settings.Min;
        if (!(extent.X > 0) || !(extent.Y > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), $"The grid's max corner {settings.Max} must lie beyond its min corner {settings.Min}.");
        }
        var width = (int)MathF.Ceiling(extent.X / settings.CellSize);
        var depth = (int)MathF.Ceiling(extent.Y / settings.CellSize);
        if ((long)width * depth > NavGridSettings.MaxCells)
        {
            throw new ArgumentOutOfRangeException(nameof(settings),
                $"A grid of {width}×{depth} cells is too large (at most {NavGridSettings.MaxCells}); use a larger cell size.");
        }
        Settings = settings;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        Origin = settings.Min;
        _blocked = new bool[width * depth];
    }

    public NavGridSettings Settings { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public Vector2 Origin { get; }
    public int CellCount => _blocked.Length;
    public int BlockedCount { get; private set; }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int Index(int x, int z) => z * Width + x;

    public bool IsBlocked(int x, int z) => !InBounds(x, z) || _blocked[z * Width + x];

    public bool IsBlocked(int index) => _blocked[index];

    public bool IsWalkable(Vector3 world)
    {
        var (x, z) = CellOf(world);
        return !IsBlocked(x, z);
    }

    public (int X, int Z) CellOf(Vector3 world) => (
        (int)MathF.Floor((world.X - Origin.X) / CellSize),
        (int)MathF.Floor((world.Z - Origin.Y) / CellSize));

    public Vector3 CellCenter(int x, int z) => new(
        Origin.X + (x + 0.5f) * CellSize,
        Settings.FloorHeight,
        Origin.Y + (z + 0.5f) * CellSize);

    public void SetBlocked(int x, int z, bool blocked)
    {
        if (!InBounds(x, z))
        {
            return;
        }
        ref var cell = ref _blocked[z * Width + x];
        if (cell != blocked)
        {
            BlockedCount += blocked ? 1 : -1;
            cell = blocked;
        }
    }

    /// <summary>Marks the cells that <paramref name="box"/> takes from a walker; returns how many it newly blocked.</summary>
    public int AddObstacle(in NavBox box)
    {
        var s = Settings;
        var (min, max) = box.Bounds();
        var walkBottom = s.FloorHeight + s.StepHeight;
        var walkTop = s.FloorHeight + s.AgentHeight;
        if (max.Y <= walkBottom || min.Y >= walkTop)
        {
            return 0;
        }
        var r = s.AgentRadius;
        var (x0, z0) = CellOf(min - new Vector3(r, 0, r));
        var (x1, z1) = CellOf(max + new Vector3(r, 0, r));
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1);
        z1 = Math.Min(z1, Depth - 1);
        // Probe the heights a walker occupies: the step height, the middle and the head.
        var y0 = MathF.Max(walkBottom, min.Y);
        var y2 = MathF.Min(walkTop, max.Y);
        var y1 = 0.5f * (y0 + y2);
        var added = 0;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = z * Width + x;
                if (_blocked[i])
                {
                    continue;
                }
                var c = CellCenter(x, z);
                if (box.DistanceTo(c with { Y = y0 }) <= r || box.DistanceTo(c with { Y = y1 }) <= r || box.DistanceTo(c with { Y = y2 }) <= r)
                {
                    _blocked[i] = true;
                    BlockedCount++;
                    added++;
                }
            }
        }
        return added;
    }

    public void Clear()
    {
        Array.Clear(_blocked);
        BlockedCount = 0;
    }

    /// <summary>
    /// Whether a walker can go straight from <paramref name="from"/> to <paramref name="to"/>: every
    /// cell the segment touches is free (corners crossed count both neighbours).
    /// </summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        var fx = (from.X - Origin.X) / CellSize;
        var fz = (from.Z - Origin.Y) / CellSize;
        var tx = (to.X - Origin.X) / CellSize;
        var tz = (to.Z - Origin.Y) / CellSize;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        var endX = (int)MathF.Floor(tx);
        var endZ = (int)MathF.Floor(tz);
        if (IsBlocked(x, z))
        {
            return false;
        }
        var dx = tx - fx;
        var dz = tz - fz;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var deltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1 / dx);
        var deltaZ = stepZ == 0 ? float.PositiveInfinity : MathF.Abs(1 / dz);
        var maxX = stepX > 0 ? (x + 1 - fx) * deltaX : stepX < 0 ? (fx - x) * deltaX : float.PositiveInfinity;
        var maxZ = stepZ > 0 ? (z + 1 - fz) * deltaZ : stepZ < 0 ? (fz - z) * deltaZ : float.PositiveInfinity;
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(maxX - maxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be free.
                if (IsBlocked(x + stepX, z) || IsBlocked(x, z + stepZ))
                {
                    return false;
                }
                x += stepX;
                z += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
            }
            else if (maxX < maxZ)
            {
                x += stepX;
                maxX += deltaX;
            }
            else
            {
                z += stepZ;
                maxZ += deltaZ;
            }
            if (IsBlocked(x, z))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The free cell nearest to <paramref name="world"/> within <paramref name="maxRings"/> rings, if any.</summary>
    public bool TryNearestWalkable(Vector3 world, int maxRings, out int cellX, out int cellZ)
    {
        var (cx, cz) = CellOf(world);
        cx = Math.Clamp(cx, 0, Width - 1);
        cz = Math.Clamp(cz, 0, Depth - 1);
        if (!IsBlocked(cx, cz))
        {
            cellX = cx;
            cellZ = cz;
            return true;
        }
        var best = float.MaxValue;
        cellX = cellZ = -1;
        for (var ring = 1; ring <= maxRings; ring++)
        {
            for (var dz = -ring; dz <= ring; dz++)
            {
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring || IsBlocked(cx + dx, cz + dz))
                    {
                        continue;
                    }
                    var c = CellCenter(cx + dx, cz + dz);
                    var d = (c.X - world.X) * (c.X - world.X) + (c.Z - world.Z) * (c.Z - world.Z);
                    if (d < best)
                    {
                        best = d;
                        cellX = cx + dx;
                        cellZ = cz + dz;
                    }
                }
            }
            if (cellX >= 0)
            {
                return true;
            }
        }
        return false;
    }
}

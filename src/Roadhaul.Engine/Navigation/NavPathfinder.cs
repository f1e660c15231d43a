/*
 * Plans walking routes over a NavGrid. FindPath moves both ends onto free cells, tries one
 * straight line, and otherwise runs Search and lets PullTight reduce the resulting chain of cells
 * to corners. Search takes cells from a binary heap in order of cost so far plus estimate, and
 * leaves its result as parent links between cells. The per-cell arrays are shared by successive
 * searches and are told apart by a stamp, so an instance can run only one search at a time and the
 * links must be read before the next one.
 */
using System.Numerics;

namespace Roadhaul.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path asked for yet.</summary>
    None,

    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>The walker stands nowhere near free ground.</summary>
    Invalid,
}

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting of blocked corners), then the cell
/// path is pulled tight into a few straight legs. Its buffers are reused, so planning does not allocate
/// once they have grown to the grid's size.
/// </summary>
public sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;
    /// <summary>
    /// Pairs with StepZ by index. The four straight steps come first and the four diagonals last;
    /// Search relies on that order when it tests k &gt;= 4.
    /// </summary>
    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly NavGrid _grid;
    private readonly float[] _cost;
    private readonly int[] _parent;
    /// <summary>
    /// Stamp of the search that last wrote the cell's cost, parent and closed flag; under any other
    /// stamp those three are stale.
    /// </summary>
    private readonly int[] _visit;
    private readonly bool[] _closed;
    private readonly int[] _heapCell;
    private readonly float[] _heapKey;
    /// <summary>
    /// Heap slot of each queued cell, or -1 once popped; meaningful only where _heapPosStamp holds
    /// the current stamp.
    /// </summary>
    private readonly int[] _heapPos;
    private readonly int[] _heapPosStamp;
    private readonly List<int> _cells = [];
    private int _heapCount;
    private int _stamp;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        var n = grid.CellCount;
        _cost = new float[n];
        _parent = new int[n];
        _visit = new int[n];
        _closed = new bool[n];
        _heapCell = new int[n];
        _heapKey = new float[n];
        _heapPos = new int[n];
        _heapPosStamp = new int[n];
    }

    public NavGrid Grid => _grid;

    /// <summary>Cells expanded by the last search (0 when a straight line sufficed).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>How many A* searches ran in all.</summary>
    public int SearchCount { get; private set; }

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="goal"/> and writes the corners to walk
    /// through into <paramref name="corners"/> (the start excluded, the end included).
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        var g = _grid;
        // Looks about 4 m around the start, but at least 4 rings: 0.5 m cells give 8 rings, 2 m
        // cells give 4. The goal gets four times as many.
        var rings = Math.Max(4, (int)MathF.Ceiling(4f / g.CellSize));
        if (!g.TryNearestWalkable(start, rings, out var sx, out var sz))
        {
            return NavPathStatus.Invalid;
        }
        var startPoint = g.IsWalkable(start) ? start : g.CellCenter(sx, sz) with { Y = start.Y };
        var goalFree = g.TryNearestWalkable(goal, rings * 4, out var gx, out var gz);
        var goalPoint = goalFree
            ? g.IsWalkable(goal) ? goal : g.CellCenter(gx, gz) with { Y = goal.Y }
            : goal;
        if (goalFree && g.HasLineOfSight(startPoint, goalPoint))
        {
            if (startPoint != start)
            {
                corners.Add(startPoint);
            }
            corners.Add(goalPoint);
            // The line may lead to a free cell beside a blocked goal, which counts as Partial.
            return g.IsWalkable(goal) ? NavPathStatus.Complete : NavPathStatus.Partial;
        }
        // The clamped goal cell is blocked here, so Search cannot enter it; it explores all
        // reachable ground and returns the cell nearest the goal.
        if (!goalFree)
        {
            (gx, gz) = g.CellOf(goal);
            gx = Math.Clamp(gx, 0, g.Width - 1);
            gz = Math.Clamp(gz, 0, g.Depth - 1);
        }

        var reached = Search(g.Index(sx, sz), g.Index(gx, gz), out var end);
        _cells.Clear();
        // Parents lead from the end back to the start, whose parent is -1, hence the reversal
        // afterwards.
        for (var c = end; c >= 0; c = _parent[c])
        {
            _cells.Add(c);
        }
        _cells.Reverse();
        var endPoint = reached && goalFree ? goalPoint : CellPoint(end, goal.Y);
        if (startPoint != start)
        {
            corners.Add(startPoint);
        }
        PullTight(startPoint, endPoint, corners);
        return reached && g.IsWalkable(goal) ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private Vector3 CellPoint(int cell, float y) => _grid.CellCenter(cell % _grid.Width, cell / _grid.Width) with { Y = y };

    /// <summary>Greedy string pulling: from each corner, go to the farthest cell of the path still in sight.</summary>
    private void PullTight(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var y = end.Y;
        var anchor = start;
        var i = 0;
        var last = _cells.Count - 1;
        // i is the anchor's index in _cells. With 10 cells and i = 0, cells 8 down to 2 are tested
        // and cell 1 is taken untested if none is in sight, so each pass advances. A single-cell
        // path skips the loop and yields just the end.
        while (i < last)
        {
            if (_grid.HasLineOfSight(anchor, end))
            {
                break;
            }
            var next = i + 1;
            for (var j = last - 1; j > i + 1; j--)
            {
                if (_grid.HasLineOfSight(anchor, CellPoint(_cells[j], y)))
                {
                    next = j;
                    break;
                }
            }
            anchor = CellPoint(_cells[next], y);
            corners.Add(anchor);
            i = next;
        }
        corners.Add(end);
    }

    private bool Search(int start, int goal, out int end)
    {
        SearchCount++;
        var g = _grid;
        var width = g.Width;
        var gx = goal % width;
        var gz = goal / width;
        // Raising the stamp invalidates the previous search's entries without clearing arrays.
        // Before it can overflow, the stamps are zeroed and counting restarts at 1, so 0 always
        // means untouched.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_visit);
            Array.Clear(_heapPosStamp);
            _stamp = 1;
        }
        _heapCount = 0;
        Touch(start, 0, -1);
        Push(start, Heuristic(start % width, start / width, gx, gz));
        end = start;
        var bestH = float.MaxValue;
        while (_heapCount > 0)
        {
            var current = Pop();
            _closed[current] = true;
            LastExpanded++;
            if (current == goal)
            {
                end = goal;
                return true;
            }
            var cx = current % width;
            var cz = current / width;
            var h = Heuristic(cx, cz, gx, gz);
            // Remembers the expanded cell with the lowest estimate to the goal, the first one on a
            // tie; it becomes the path's end if the heap runs empty.
            if (h < bestH)
            {
                bestH = h;
                end = current;
            }
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var nz = cz + StepZ[k];
                if (g.IsBlocked(nx, nz))
                {
                    continue;
                }
                // A diagonal needs both side cells free, the same rule HasLineOfSight applies when
                // crossing a corner.
                if (k >= 4 && (g.IsBlocked(cx + StepX[k], cz) || g.IsBlocked(cx, cz + StepZ[k])))
                {
                    continue;
                }
                var n = nz * width + nx;
                var cost = _cost[current] + (k >= 4 ? Diagonal : 1f);
                // The stamp is tested first because an older search's closed flag and cost would
                // wrongly rule the cell out.
                if (_visit[n] == _stamp && (_closed[n] || cost >= _cost[n]))
                {
                    continue;
                }
                Touch(n, cost, current);
                Push(n, cost + Heuristic(nx, nz, gx, gz));
            }
        }
        return false;
    }

    private void Touch(int cell, float cost, int parent)
    {
        if (_visit[cell] != _stamp)
        {
            _visit[cell] = _stamp;
            _closed[cell] = false;
        }
        _cost[cell] = cost;
        _parent[cell] = parent;
    }

    /// <summary>
    /// Cost of the shortest route on an empty grid, in cells: for offsets 5 and 2 it is 5 + 0.414 ×
    /// 2 ≈ 5.83, the same as two diagonals and three straight steps. It must match the step costs
    /// in Search, since overestimating could close cells before their cheapest route is found.
    /// </summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Diagonal - 1) * Math.Min(dx, dz);
    }

    /// <summary>Inserts a cell or lowers its key if it is already queued.</summary>
    private void Push(int cell, float key)
    {
        int i;
        if (_heapPosStamp[cell] == _stamp && _heapPos[cell] >= 0)
        {
            i = _heapPos[cell];
        }
        else
        {
            i = _heapCount++;
            _heapPosStamp[cell] = _stamp;
        }
        // Larger parents shift down until the new key's slot is found. Moving up is enough for a
        // queued cell too, because Search pushes it again only with a lower cost.
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }
            Place(i, _heapCell[parent], _heapKey[parent]);
            i = parent;
        }
        Place(i, cell, key);
    }

    private int Pop()
    {
        var top = _heapCell[0];
        // Marks the cell as no longer queued, so Push would not take its old slot for a live one.
        _heapPos[top] = -1;
        var lastCell = _heapCell[--_heapCount];
        var lastKey = _heapKey[_heapCount];
        if (_heapCount == 0)
        {
            return top;
        }
        var i = 0;
        // The last entry refills the root: the smaller child moves up until neither child is below
        // lastKey. Slot 2, for example, has children 5 and 6.
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
            {
                break;
            }
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child])
            {
                child++;
            }
            if (_heapKey[child] >= lastKey)
            {
                break;
            }
            Place(i, _heapCell[child], _heapKey[child]);
            i = child;
        }
        Place(i, lastCell, lastKey);
        return top;
    }

    /// <summary>
    /// Heap entries are written only here, which keeps _heapPos in step with every move.
    /// </summary>
    private void Place(int slot, int cell, float key)
    {
        _heapCell[slot] = cell;
        _heapKey[slot] = key;
        _heapPos[cell] = slot;
    }
}

using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// A square-cell grid over flat ground in the x-z plane, with the cells that an agent's centre may
/// occupy, their connected regions and the search buffers for path queries. Every buffer is sized
/// when the grid is laid out; queries allocate nothing.
/// </summary>
/// <remarks>
/// A cell is blocked when its square overlaps an obstacle's box grown by the clearance, so any
/// point of a free cell, and any straight line that only crosses free cells, keeps at least the
/// clearance from every obstacle's box. Cells connect to their 8 neighbours; a diagonal step is
/// allowed only when both cells beside it are free (no corner cutting). Cell ids index a copy of
/// the grid with a one-cell blocked border, so neighbour steps need no bounds checks.
/// </remarks>
internal sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    // Neighbour steps: the four straight ones first, then the diagonals, in a fixed order so that
    // searches are repeatable.
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly int[] _delta = new int[8];
    private bool[] _blocked = Array.Empty<bool>();
    private byte[] _moves = Array.Empty<byte>();   // bit k: the step in direction k is allowed
    private int[] _region = Array.Empty<int>();
    private Node[] _nodes = Array.Empty<Node>();
    private OpenEntry[] _open = Array.Empty<OpenEntry>();
    private int[] _scratch = Array.Empty<int>();   // flood queue and cell path
    private int _stride;
    private int _heapCount;
    private int _searchId;
    private int _goal;
    private int[] _jumps = Array.Empty<int>();     // jump points of the last path, goal first

    // Where a run from each cell stops, for each of the eight directions (laid out direction-major:
    // [k * cells + cell]): n > 0 is a jump point n steps on, n <= 0 a wall after -n steps; on a
    // diagonal, the jump point is the first cell from which a straight run finds one. Worked out
    // on the first search after the grid changes; only the goal is left to each search.
    private int[] _runs = Array.Empty<int>();

    // Blocked cells in the rectangle from cell id 0 to each cell (a summed-area table), so a
    // line's box can be found empty in four look-ups. Made with the runs.
    private int[] _blockedBelow = Array.Empty<int>();
    private bool _tablesReady;
    private int _cells;

    /// <summary>A cell's search state, kept together so that one look-up touches one cache line.</summary>
    private struct Node
    {
        public float g;
        public float h;
        public int parent;
        public int stamp; // 2 x search id once touched, plus 1 once closed
        public int slot;  // place in the open list while queued
    }

    /// <summary>World x and z of the grid's low corner, metres.</summary>
    public float originX { get; private set; }
    public float originZ { get; private set; }

    /// <summary>Metres per cell side.</summary>
    public float cellSize { get; private set; } = 0.25f;

    /// <summary>Cells along x and along z.</summary>
    public int width { get; private set; }
    public int depth { get; private set; }

    /// <summary>World height of the ground, metres.</summary>
    public float groundY { get; private set; }

    /// <summary>Sizes the grid over an area and frees every cell; buffers grow only when the new grid is larger.</summary>
    public void Layout(float minX, float minZ, float maxX, float maxZ, float cell, float ground)
    {
        cellSize = cell;
        originX = minX;
        originZ = minZ;
        groundY = ground;
        width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell - 1e-4f));
        depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell - 1e-4f));
        _stride = width + 2;
        var n = _stride * (depth + 2);
        if (_blocked.Length < n)
        {
            _blocked = new bool[n];
            _moves = new byte[n];
            _region = new int[n];
            _nodes = new Node[n];
            _open = new OpenEntry[n];
            _scratch = new int[n];
            _jumps = new int[n];
            _runs = new int[8 * n];
            _blockedBelow = new int[n];
            _searchId = 0;
        }
        _cells = n;
        _tablesReady = false;
        for (var k = 0; k < 8; k++) _delta[k] = Dx[k] + Dz[k] * _stride;
        Array.Clear(_blocked, 0, n);
        // The border stays blocked.
        for (var i = 0; i < _stride; i++)
        {
            _blocked[i] = true;
            _blocked[(depth + 1) * _stride + i] = true;
        }
        for (var j = 0; j < depth + 2; j++)
        {
            _blocked[j * _stride] = true;
            _blocked[j * _stride + width + 1] = true;
        }
    }

    private int Id(int i, int j) => (j + 1) * _stride + i + 1;

    /// <summary>Marks every cell whose square overlaps the x-z rectangle as blocked.</summary>
    public void BlockRect(float minX, float minZ, float maxX, float maxZ)
    {
        if (!(maxX > minX) || !(maxZ > minZ)) return; // also refuses NaN
        var i0 = (int)MathF.Floor((minX - originX) / cellSize);
        var i1 = (int)MathF.Ceiling((maxX - originX) / cellSize) - 1;
        var j0 = (int)MathF.Floor((minZ - originZ) / cellSize);
        var j1 = (int)MathF.Ceiling((maxZ - originZ) / cellSize) - 1;
        if (i1 < 0 || j1 < 0 || i0 >= width || j0 >= depth) return;
        i0 = Math.Max(i0, 0); j0 = Math.Max(j0, 0);
        i1 = Math.Min(i1, width - 1); j1 = Math.Min(j1, depth - 1);
        for (var j = j0; j <= j1; j++)
        {
            var row = Id(0, j);
            for (var i = i0; i <= i1; i++) _blocked[row + i] = true;
        }
    }

    /// <summary>Works out the allowed steps of every cell and labels the connected regions of free cells (blocked cells get -1).</summary>
    public void Finish()
    {
        var n = _stride * (depth + 2);
        for (var c = 0; c < n; c++)
        {
            _region[c] = -1;
            _moves[c] = 0;
            if (_blocked[c]) continue;
            var m = 0;
            for (var k = 0; k < 4; k++)
                if (!_blocked[c + _delta[k]]) m |= 1 << k;
            for (var k = 4; k < 8; k++)
            {
                if (_blocked[c + _delta[k]] || _blocked[c + Dx[k]] || _blocked[c + Dz[k] * _stride]) continue;
                m |= 1 << k;
            }
            _moves[c] = (byte)m;
        }
        var label = 0;
        for (var seed = 0; seed < n; seed++)
        {
            if (_blocked[seed] || _region[seed] >= 0) continue;
            var head = 0;
            var tail = 0;
            _scratch[tail++] = seed;
            _region[seed] = label;
            while (head < tail)
            {
                var c = _scratch[head++];
                var m = _moves[c];
                for (var k = 0; k < 8; k++)
                {
                    if ((m & (1 << k)) == 0) continue;
                    var nb = c + _delta[k];
                    if (_region[nb] >= 0) continue;
                    _region[nb] = label;
                    _scratch[tail++] = nb;
                }
            }
            label++;
        }
    }

    private bool InGrid(int i, int j) => i >= 0 && j >= 0 && i < width && j < depth;

    public bool IsFree(int cell) => !_blocked[cell];

    public int RegionOf(int cell) => _region[cell];

    /// <summary>The cell holding a world point, or -1 off the grid.</summary>
    public int CellAt(Vector3 p)
    {
        var i = (int)MathF.Floor((p.X - originX) / cellSize);
        var j = (int)MathF.Floor((p.Z - originZ) / cellSize);
        return InGrid(i, j) ? Id(i, j) : -1;
    }

    /// <summary>The cell's centre at height <paramref name="y"/>.</summary>
    public Vector3 Centre(int cell, float y) =>
        new(originX + (cell % _stride - 0.5f) * cellSize, y, originZ + (cell / _stride - 0.5f) * cellSize);

    /// <summary>
    /// The free cell whose centre is nearest to the point (in x-z), limited to one region when
    /// <paramref name="region"/> is not negative; -1 when there is none. Ties go to the first cell
    /// in ring order, so the answer is repeatable.
    /// </summary>
    public int NearestFree(Vector3 p, int region)
    {
        // Off-grid points search from the nearest point of the grid.
        var qx = Math.Clamp(p.X, originX, originX + width * cellSize);
        var qz = Math.Clamp(p.Z, originZ, originZ + depth * cellSize);
        var ci = Math.Clamp((int)MathF.Floor((qx - originX) / cellSize), 0, width - 1);
        var cj = Math.Clamp((int)MathF.Floor((qz - originZ) / cellSize), 0, depth - 1);
        var best = -1;
        var bestD = float.MaxValue;
        var maxRing = Math.Max(width, depth);
        for (var k = 0; k <= maxRing; k++)
        {
            // Every centre on ring k is at least k - 1/2 cells from a point of the centre cell.
            var bound = (k - 0.5f) * cellSize;
            if (best >= 0 && bound > 0f && bound * bound > bestD) break;
            for (var dj = -k; dj <= k; dj++)
            {
                var j = cj + dj;
                if (j < 0 || j >= depth) continue;
                var step = dj == -k || dj == k ? 1 : Math.Max(1, 2 * k);
                for (var di = -k; di <= k; di += step)
                {
                    var i = ci + di;
                    if (i < 0 || i >= width) continue;
                    var c = Id(i, j);
                    if (_blocked[c] || (region >= 0 && _region[c] != region)) continue;
                    var cx = originX + (i + 0.5f) * cellSize - qx;
                    var cz = originZ + (j + 0.5f) * cellSize - qz;
                    var d = cx * cx + cz * cz;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = c;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The shortest path (8 neighbours, no corner cutting) from one free cell to another. On
    /// success the cells from start to goal, every one a single step from the one before, are in
    /// <paramref name="cells"/> (a buffer owned by the grid, valid until the next query) and their
    /// count is returned; 0 when no path exists.
    /// </summary>
    /// <remarks>
    /// Jump point search: A* over the cells where an optimal path may turn. From each such cell
    /// the search runs along a straight or diagonal line, cell by cell without touching the open
    /// list, until it hits a wall, the goal or a cell beside the end of an obstacle. Without corner
    /// cutting only straight runs meet such cells: moving east, a cell whose north (or south)
    /// neighbour is free while the cell behind that neighbour is blocked.
    /// </remarks>
    public int FindPath(int start, int goal, out int[] cells)
    {
        cells = _scratch;
        if (_blocked[start] || _blocked[goal] || _region[start] != _region[goal]) return 0;
        EnsureTables();
        if (start == goal)
        {
            _scratch[0] = start;
            return 1;
        }
        if (++_searchId >= int.MaxValue / 2)
        {
            for (var i = 0; i < _nodes.Length; i++) _nodes[i].stamp = 0;
            _searchId = 1;
        }
        var seen = 2 * _searchId;
        var closed = seen + 1;
        _goal = goal;
        int gi = goal % _stride, gj = goal / _stride;
        _heapCount = 0;
        Touch(start, 0f, -1, gi, gj, seen);
        Push(start, _nodes[start].h, _nodes[start].h);
        var found = false;
        var nodes = _nodes;
        while (_heapCount > 0)
        {
            var c = Pop();
            if (c == goal)
            {
                found = true;
                break;
            }
            nodes[c].stamp = closed;
            var dirs = Successors(c, nodes[c].parent);
            var gc = nodes[c].g;
            int ci = c % _stride, cj = c / _stride;
            for (var k = 0; k < 8; k++)
            {
                if ((dirs & (1 << k)) == 0) continue;
                var j = k < 4 ? JumpStraight(c, k) : JumpDiagonal(c, k);
                if (j < 0) continue;
                ref var node = ref nodes[j];
                if (node.stamp == closed) continue;
                var g = gc + Octile(Math.Abs(j % _stride - ci), Math.Abs(j / _stride - cj));
                if (node.stamp != seen)
                {
                    Touch(j, g, c, gi, gj, seen);
                    Push(j, g + node.h, node.h);
                }
                else if (g < node.g)
                {
                    node.g = g;
                    node.parent = c;
                    Decrease(node.slot, g + node.h);
                }
            }
        }
        if (!found) return 0;

        // Jump points from the goal back to the start, then every cell between them, in order.
        var m = 0;
        for (var c = goal; c >= 0; c = _nodes[c].parent) _jumps[m++] = c;
        var n = 0;
        _scratch[n++] = _jumps[m - 1];
        for (var q = m - 1; q > 0; q--)
        {
            int from = _jumps[q], to = _jumps[q - 1];
            var sx = Math.Sign(to % _stride - from % _stride);
            var sz = Math.Sign(to / _stride - from / _stride);
            var step = sx + sz * _stride;
            for (var c = from + step; ; c += step)
            {
                _scratch[n++] = c;
                if (c == to) break;
            }
        }
        return n;
    }

    /// <summary>The directions worth searching from a jump point reached from <paramref name="parent"/>, as a bit set.</summary>
    private int Successors(int c, int parent)
    {
        var m = _moves[c];
        if (parent < 0) return m;
        var dx = Math.Sign(c % _stride - parent % _stride);
        var dz = Math.Sign(c / _stride - parent / _stride);
        int dirs;
        if (dx != 0 && dz != 0)
        {
            // Diagonal: on along both axes and the diagonal; no cell beside it needs this one.
            dirs = Bit(dx, 0) | Bit(0, dz) | Bit(dx, dz);
        }
        else if (dx != 0)
        {
            dirs = Bit(dx, 0);
            for (var s = -1; s <= 1; s += 2)
                if (_blocked[c - dx + s * _stride] && !_blocked[c + s * _stride]) dirs |= Bit(0, s) | Bit(dx, s);
        }
        else
        {
            dirs = Bit(0, dz);
            for (var s = -1; s <= 1; s += 2)
                if (_blocked[c + s - dz * _stride] && !_blocked[c + s]) dirs |= Bit(s, 0) | Bit(s, dz);
        }
        return dirs & m;
    }

    private static int Bit(int dx, int dz) => 1 << DirIndex[(dz + 1) * 3 + dx + 1];

    // Direction index of (dx, dz), laid out as [(dz + 1) * 3 + (dx + 1)].
    private static readonly int[] DirIndex = { 7, 3, 5, 1, -1, 0, 6, 2, 4 };

    /// <summary>The straight run a search towards <paramref name="goal"/> makes from a cell in one of the four straight directions.</summary>
    internal int StraightJump(int cell, int direction, int goal)
    {
        EnsureTables();
        _goal = goal;
        return JumpStraight(cell, direction);
    }

    /// <summary>The diagonal run a search towards <paramref name="goal"/> makes from a cell in one of the four diagonal directions (4..7).</summary>
    internal int DiagonalJump(int cell, int direction, int goal)
    {
        EnsureTables();
        _goal = goal;
        return JumpDiagonal(cell, direction);
    }

    /// <summary>Runs straight from a cell; the first jump point met (or the goal), or -1 at a wall.</summary>
    private int JumpStraight(int c, int k)
    {
        var run = _runs[k * _cells + c];
        // The goal stops the run where it lies on it, before any jump point further on.
        if (GoalOnRun(c, k, run > 0 ? run : -run)) return _goal;
        return run > 0 ? c + run * _delta[k] : -1;
    }

    /// <summary>Whether the goal is one of the first <paramref name="steps"/> cells of the straight run from a cell.</summary>
    private bool GoalOnRun(int c, int k, int steps)
    {
        var toGoal = _goal - c;
        return k switch
        {
            0 => toGoal > 0 && toGoal <= steps && _goal / _stride == c / _stride,
            1 => toGoal < 0 && -toGoal <= steps && _goal / _stride == c / _stride,
            2 => toGoal > 0 && toGoal % _stride == 0 && toGoal / _stride <= steps,
            _ => toGoal < 0 && toGoal % _stride == 0 && -toGoal / _stride <= steps,
        };
    }

    /// <summary>
    /// Fills the runs and the blocked-cell sums after a change of the grid. A run from a cell steps
    /// on while its move in that direction is allowed; a straight one stops at the first cell beside
    /// the end of an obstacle (a jump point: the cell beside the run is free where the one behind it
    /// was blocked), a diagonal one at the first cell from which a straight run along either axis
    /// stops at a jump point. A run from the next cell on is the same run one step shorter.
    /// </summary>
    private void EnsureTables()
    {
        if (_tablesReady) return;
        _tablesReady = true;
        var n = _cells;
        var rows = depth + 2;
        // The straight directions first: a diagonal run reads the straight runs from its cells.
        for (var k = 0; k < 8; k++)
        {
            var d = _delta[k];
            var bit = 1 << k;
            var table = _runs.AsSpan(k * n, n);
            // Each cell reads the next one along the run, so the cells go from the far end back.
            var forwards = d < 0;
            for (var q = 0; q < n; q++)
            {
                var c = forwards ? q : n - 1 - q;
                if ((_moves[c] & bit) == 0)
                {
                    table[c] = 0;
                    continue;
                }
                var next = c + d;
                if (RunStopsAt(k, c, next))
                {
                    table[c] = 1;
                    continue;
                }
                var on = table[next];
                table[c] = on > 0 ? on + 1 : on - 1;
            }
        }
        for (var j = 0; j < rows; j++)
        {
            var rowSum = 0;
            for (var i = 0; i < _stride; i++)
            {
                var c = j * _stride + i;
                if (_blocked[c]) rowSum++;
                _blockedBelow[c] = rowSum + (j > 0 ? _blockedBelow[c - _stride] : 0);
            }
        }
    }

    /// <summary>
    /// Runs diagonally from a cell; the first cell from which a straight run finds a jump point
    /// (or the goal), the goal itself, or -1 at a wall. The table gives where the runs of straight
    /// lines alone would stop it; the goal can stop it sooner only on the diagonal itself or where
    /// the diagonal crosses the goal's row or column, one cell each.
    /// </summary>
    private int JumpDiagonal(int c, int k)
    {
        var run = _runs[k * _cells + c];
        var steps = run > 0 ? run : -run;
        if (steps == 0) return -1;
        int dx = Dx[k], dz = Dz[k];
        int alongX = (_goal % _stride - c % _stride) * dx, alongZ = (_goal / _stride - c / _stride) * dz;
        var stop = run > 0 ? steps : int.MaxValue;
        var d = _delta[k];
        if (alongX == alongZ && alongX >= 1 && alongX < stop && alongX <= steps) stop = alongX;
        if (alongZ >= 1 && alongZ < stop && alongZ <= steps && GoalOnRun(c + alongZ * d, dx > 0 ? 0 : 1, StraightSteps(c + alongZ * d, dx > 0 ? 0 : 1)))
            stop = alongZ;
        if (alongX >= 1 && alongX < stop && alongX <= steps && GoalOnRun(c + alongX * d, dz > 0 ? 2 : 3, StraightSteps(c + alongX * d, dz > 0 ? 2 : 3)))
            stop = alongX;
        return stop == int.MaxValue ? -1 : c + stop * d;
    }

    /// <summary>
    /// Whether a run stepping from <paramref name="c"/> to <paramref name="next"/> stops there: a
    /// straight one beside the end of an obstacle, a diagonal one where a straight run finds a jump point.
    /// </summary>
    private bool RunStopsAt(int k, int c, int next)
    {
        if (k >= 4) return _runs[(Dx[k] > 0 ? 0 : 1) * _cells + next] > 0 || _runs[(Dz[k] > 0 ? 2 : 3) * _cells + next] > 0;
        var side = k < 2 ? _stride : 1;
        return (_blocked[c + side] && !_blocked[next + side]) || (_blocked[c - side] && !_blocked[next - side]);
    }

    private int StraightSteps(int c, int k)
    {
        var run = _runs[k * _cells + c];
        return run > 0 ? run : -run;
    }

    private static float Octile(int dx, int dz) => Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz);

    /// <summary>
    /// Whether the straight segment between two world points crosses only free cells of the grid,
    /// never squeezing between two blocked cells that touch at a corner.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b) => LineOfSight(a, b, false);

    /// <summary>As <see cref="LineOfSight(Vector3, Vector3)"/>; with <paramref name="walkAlways"/> every cell is walked, however empty the box.</summary>
    internal bool LineOfSight(Vector3 a, Vector3 b, bool walkAlways)
    {
        var ax = (a.X - originX) / cellSize;
        var az = (a.Z - originZ) / cellSize;
        var bx = (b.X - originX) / cellSize;
        var bz = (b.Z - originZ) / cellSize;
        var i = (int)MathF.Floor(ax);
        var j = (int)MathF.Floor(az);
        var ei = (int)MathF.Floor(bx);
        var ej = (int)MathF.Floor(bz);
        if (!FreeAt(i, j) || !FreeAt(ei, ej)) return false;
        var dx = bx - ax;
        var dz = bz - az;
        var si = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var sj = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        // The walk below stays in the box of the two end cells unless the far end lies so close
        // to one of its cell's sides that rounding could step past it; a box with no blocked cell
        // then answers the same without the walk.
        if (!walkAlways && EndClearOfSides(bx - ei, si, dx) && EndClearOfSides(bz - ej, sj, dz) &&
            BlockedIn(Math.Min(i, ei), Math.Min(j, ej), Math.Max(i, ei), Math.Max(j, ej)) == 0) return true;
        var tDeltaX = si != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = sj != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = si > 0 ? (i + 1 - ax) * tDeltaX : si < 0 ? (ax - i) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = sj > 0 ? (j + 1 - az) * tDeltaZ : sj < 0 ? (az - j) * tDeltaZ : float.PositiveInfinity;
        var guard = Math.Abs(ei - i) + Math.Abs(ej - j) + 2;
        const float eps = 1e-5f;
        while ((i != ei || j != ej) && guard-- > 0)
        {
            if (tMaxX < tMaxZ - eps)
            {
                i += si;
                tMaxX += tDeltaX;
            }
            else if (tMaxZ < tMaxX - eps)
            {
                j += sj;
                tMaxZ += tDeltaZ;
            }
            else
            {
                // Through a corner: both cells beside it must be free.
                if (!FreeAt(i + si, j) || !FreeAt(i, j + sj)) return false;
                i += si;
                j += sj;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            if (!FreeAt(i, j)) return false;
        }
        return true;
    }

    private bool FreeAt(int i, int j) => InGrid(i, j) && !_blocked[Id(i, j)];

    /// <summary>
    /// Whether a walk along one axis that ends <paramref name="offset"/> cells into its last cell
    /// (0..1) keeps well clear, in units of the whole walk, of the side it would leave by next.
    /// </summary>
    private static bool EndClearOfSides(float offset, int step, float length)
    {
        if (step == 0) return true;
        var beforeExit = step > 0 ? 1f - offset : offset;
        return beforeExit > 1e-3f * MathF.Abs(length);
    }

    /// <summary>How many blocked cells the rectangle of cells (i0, j0)..(i1, j1), all on the grid, holds.</summary>
    private int BlockedIn(int i0, int j0, int i1, int j1)
    {
        EnsureTables();
        var lo = Id(i0, j0) - _stride - 1;
        var hi = Id(i1, j1);
        var wide = i1 - i0 + 1;
        return _blockedBelow[hi] - _blockedBelow[hi - wide] - _blockedBelow[lo + wide] + _blockedBelow[lo];
    }

    private void Touch(int c, float g, int parent, int gi, int gj, int stamp)
    {
        ref var node = ref _nodes[c];
        node.stamp = stamp;
        node.g = g;
        node.parent = parent;
        // Octile distance, in cells.
        var dx = Math.Abs(c % _stride - gi);
        var dz = Math.Abs(c / _stride - gj);
        node.h = Octile(dx, dz);
    }

    // ---- open list: a binary min-heap on f = g + h, ties to the lower h (the cell nearer the
    // goal). The keys live in the entries so that comparisons stay in one array; the same
    // sequence of operations always gives the same order, so searches are repeatable.

    private struct OpenEntry
    {
        public float f;
        public float h;
        public int cell;
    }

    private static bool Less(in OpenEntry a, in OpenEntry b) => a.f < b.f || (a.f == b.f && a.h < b.h);

    private void Push(int c, float f, float h)
    {
        _open[_heapCount] = new OpenEntry { f = f, h = h, cell = c };
        SiftUp(_heapCount++);
    }

    /// <summary>Lowers a queued cell's key after a shorter way to it was found.</summary>
    private void Decrease(int slot, float f)
    {
        _open[slot].f = f;
        SiftUp(slot);
    }

    private int Pop()
    {
        var top = _open[0].cell;
        _heapCount--;
        if (_heapCount > 0)
        {
            _open[0] = _open[_heapCount];
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int slot)
    {
        var e = _open[slot];
        while (slot > 0)
        {
            var up = (slot - 1) >> 1;
            if (!Less(e, _open[up])) break;
            _open[slot] = _open[up];
            _nodes[_open[slot].cell].slot = slot;
            slot = up;
        }
        _open[slot] = e;
        _nodes[e.cell].slot = slot;
    }

    private void SiftDown(int slot)
    {
        var e = _open[slot];
        var count = _heapCount;
        while (true)
        {
            var l = 2 * slot + 1;
            if (l >= count) break;
            var r = l + 1;
            var m = r < count && Less(_open[r], _open[l]) ? r : l;
            if (!Less(_open[m], e)) break;
            _open[slot] = _open[m];
            _nodes[_open[slot].cell].slot = slot;
            slot = m;
        }
        _open[slot] = e;
        _nodes[e.cell].slot = slot;
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Farm.Engine;

/// <summary>How a mover's list of still neighbours is gathered: from columns of the ground.</summary>
/// <remarks>
/// Movers leave the box their list covers all the time (a walking crowd, dozens of them a step),
/// and each would ask the tree again. The ground is cut into square columns instead, each column
/// keeping the still colliders whose boxes reach into it (asked of the tree once, and again only
/// after a still collider came, went or changed there); a mover's new list is the columns under its
/// box, each still taken once (from the first of those columns it reaches) and kept when its box
/// meets the mover's, read from the column's own copy of the box. Boxes far out, or wider
/// than a few columns, ask the tree as before.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Width of a column, metres (a power of two, so a coordinate's column is exact).</summary>
    private const float CellSize = 4f;

    /// <summary>Columns are kept for coordinates within this many metres of the origin.</summary>
    private const float CellReach = 1e6f;

    /// <summary>Columns a list may be gathered from before the tree is asked instead.</summary>
    private const int MaxCellsPerList = 4;

    /// <summary>Slots of the columns' table (a power of two); a column whose slot another took is asked again.</summary>
    private const int CellSlots = 1024;

    /// <summary>Columns a change may mark one by one before all of them are dropped at once.</summary>
    private const int MaxCellsPerChange = 64;

    private struct NearCell
    {
        public int x, z;

        /// <summary>The columns' epoch it was gathered in: current while that is the world's.</summary>
        public int built;

        /// <summary>Where its stills lie in the world's shared list of them, and how many.</summary>
        public int start, count;
    }

    /// <summary>A still collider of a column and its box (current while the column is: any change to the box marks the column).</summary>
    private struct CellStill
    {
        public ColliderProxy proxy;
        public Vector3 min, max;
    }

    /// <summary>Room the columns' stills start with (made at the first column gathered).</summary>
    private const int CellStillsCapacity = 2048;

    private readonly NearCell[] _cells = new NearCell[CellSlots];
    private int _cellEpoch = 1;

    // Every column's stills, one after another as they were gathered; a column gathered again
    // takes new room at the end. Once more than half of it is used, the columns start over (each
    // is gathered again when next asked), so the list grows only if the columns in use need it.
    private CellStill[] _cellStills = [];
    private int _cellUsed;

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private static bool InCells(in Vector3 lo, in Vector3 hi) =>
        lo.X >= -CellReach && lo.Z >= -CellReach && hi.X <= CellReach && hi.Z <= CellReach;

    private static int CellSlot(int x, int z) => (int)(((uint)x * 0x9E3779B1u + (uint)z * 0x85EBCA77u) >> 22) & (CellSlots - 1);

    /// <summary>
    /// Fills the mover's list with the still colliders whose boxes meet its near box, from the
    /// columns under it; returns false (the list untouched) when the box is too wide or far out.
    /// </summary>
    private bool GatherNearFromCells(ColliderProxy m)
    {
        var lo = m.nearMin;
        var hi = m.nearMax;
        if (!InCells(lo, hi)) return false;
        int x0 = CellOf(lo.X), x1 = CellOf(hi.X), z0 = CellOf(lo.Z), z1 = CellOf(hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerList) return false;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                ref var cell = ref Cell(x, z);
                var stills = _cellStills;
                for (int i = cell.start, end = cell.start + cell.count; i < end; i++)
                {
                    ref readonly var s = ref stills[i];
                    if (s.min.X > hi.X || s.max.X < lo.X || s.min.Y > hi.Y || s.max.Y < lo.Y || s.min.Z > hi.Z || s.max.Z < lo.Z) continue;
                    // A box in several of these columns is taken in the first of them only.
                    if (Math.Max(x0, CellOf(s.min.X)) != x || Math.Max(z0, CellOf(s.min.Z)) != z) continue;
                    m.AddNear(s.proxy);
                }
            }
        }
        return true;
    }

    /// <summary>The column, gathered from the tree if it is not current.</summary>
    private ref NearCell Cell(int x, int z)
    {
        ref var cell = ref _cells[CellSlot(x, z)];
        if (cell.built == _cellEpoch && cell.x == x && cell.z == z) return ref cell;
        if (_cellStills.Length == 0) _cellStills = new CellStill[CellStillsCapacity];
        if (_cellUsed > _cellStills.Length / 2)
        {
            Array.Clear(_cellStills, 0, _cellUsed);
            _cellUsed = 0;
            _cellEpoch++;
        }
        cell.x = x;
        cell.z = z;
        cell.built = _cellEpoch;
        cell.start = _cellUsed;
        var lo = new Vector3(x * CellSize, -1e30f, z * CellSize);
        var hi = new Vector3((x + 1) * CellSize, 1e30f, (z + 1) * CellSize);
        var sink = new CellSink { world = this, lo = lo, hi = hi };
        _tree.Query(ref sink, new JBoundingBox(lo, hi));
        cell.count = _cellUsed - cell.start;
        return ref cell;
    }

    /// <summary>A still collider came, went or changed within the box: the columns it reaches are gathered again when next asked.</summary>
    private void CellsChanged(in Vector3 lo, in Vector3 hi)
    {
        if (!InCells(lo, hi))
        {
            _cellEpoch++;
            return;
        }
        int x0 = CellOf(lo.X), x1 = CellOf(hi.X), z0 = CellOf(lo.Z), z1 = CellOf(hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerChange)
        {
            _cellEpoch++;
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                ref var cell = ref _cells[CellSlot(x, z)];
                if (cell.x == x && cell.z == z) cell.built = 0;
            }
        }
    }

    /// <summary>Collects the still colliders of a column into it.</summary>
    private struct CellSink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld world;
        public Vector3 lo, hi;

        public void Add(in IDynamicTreeProxy item)
        {
            // The tree's boxes are larger than the shapes': only those whose own box reaches the
            // column are listed, so that a change to any listed box marks the column.
            var s = (ColliderProxy)item;
            if (!s.BoundsOverlap(lo, hi)) return;
            ref var stills = ref world._cellStills;
            if (world._cellUsed == stills.Length) Array.Resize(ref stills, stills.Length * 2);
            stills[world._cellUsed++] = new CellStill { proxy = s, min = s.min, max = s.max };
        }
    }
}

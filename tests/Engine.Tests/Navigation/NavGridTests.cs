using System.Numerics;

namespace Farm.Engine.Tests.Navigation;

public sealed class NavGridTests
{
    private const float Cell = 0.25f;

    /// <summary>A 12 x 10 m grid of 0.25 m cells at the origin with random boxes blocked.</summary>
    private static NavGrid RandomGrid(int seed, int boxes)
    {
        var g = new NavGrid();
        g.Layout(0f, 0f, 12f, 10f, Cell, 0f);
        var rng = new Random(seed);
        for (var b = 0; b < boxes; b++)
        {
            var x = (float)rng.NextDouble() * 12f;
            var z = (float)rng.NextDouble() * 10f;
            // Thin walls and squat blocks, so that there are gaps, corridors and closed pockets.
            var wide = rng.Next(2) == 0;
            var sx = wide ? 0.2f + (float)rng.NextDouble() * 3f : 0.2f + (float)rng.NextDouble() * 0.4f;
            var sz = wide ? 0.2f + (float)rng.NextDouble() * 0.4f : 0.2f + (float)rng.NextDouble() * 3f;
            g.BlockRect(x, z, x + sx, z + sz);
        }
        g.Finish();
        return g;
    }

    private static Vector3 At(int i, int j) => new((i + 0.5f) * Cell, 0f, (j + 0.5f) * Cell);

    private static bool Free(NavGrid g, int i, int j) =>
        i >= 0 && j >= 0 && i < g.width && j < g.depth && g.IsFree(g.CellAt(At(i, j)));

    /// <summary>Plain Dijkstra over cells with the same moves: 8 neighbours, diagonals only past two free cells.</summary>
    private static float ReferenceCost(NavGrid g, int si, int sj, int gi, int gj)
    {
        var dist = new float[g.width, g.depth];
        for (var i = 0; i < g.width; i++)
            for (var j = 0; j < g.depth; j++) dist[i, j] = float.PositiveInfinity;
        var queue = new PriorityQueue<(int i, int j), float>();
        dist[si, sj] = 0f;
        queue.Enqueue((si, sj), 0f);
        while (queue.TryDequeue(out var c, out var d))
        {
            if (d > dist[c.i, c.j]) continue;
            if (c.i == gi && c.j == gj) return d;
            for (var dx = -1; dx <= 1; dx++)
                for (var dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int ni = c.i + dx, nj = c.j + dz;
                    if (!Free(g, ni, nj)) continue;
                    if (dx != 0 && dz != 0 && (!Free(g, c.i + dx, c.j) || !Free(g, c.i, c.j + dz))) continue;
                    var nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                    if (nd < dist[ni, nj])
                    {
                        dist[ni, nj] = nd;
                        queue.Enqueue((ni, nj), nd);
                    }
                }
        }
        return float.PositiveInfinity;
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(3, 60)]
    [InlineData(4, 90)]
    public void Paths_are_unbroken_chains_of_legal_steps_as_short_as_a_plain_search_finds(int seed, int boxes)
    {
        var g = RandomGrid(seed, boxes);
        var rng = new Random(seed * 31);
        var checkedPairs = 0;
        var unreachable = 0;
        for (var attempt = 0; attempt < 400 && checkedPairs < 60; attempt++)
        {
            int si = rng.Next(g.width), sj = rng.Next(g.depth), gi = rng.Next(g.width), gj = rng.Next(g.depth);
            if (!Free(g, si, sj) || !Free(g, gi, gj)) continue;
            checkedPairs++;
            var expected = ReferenceCost(g, si, sj, gi, gj);
            var n = g.FindPath(g.CellAt(At(si, sj)), g.CellAt(At(gi, gj)), out var cells);
            if (float.IsPositiveInfinity(expected))
            {
                unreachable++;
                Assert.Equal(0, n);
                continue;
            }
            Assert.True(n > 0, $"no path from ({si},{sj}) to ({gi},{gj})");
            Assert.Equal(g.CellAt(At(si, sj)), cells[0]);
            Assert.Equal(g.CellAt(At(gi, gj)), cells[n - 1]);
            var cost = 0f;
            for (var k = 1; k < n; k++)
            {
                var a = g.Centre(cells[k - 1], 0f);
                var b = g.Centre(cells[k], 0f);
                int ai = (int)(a.X / Cell), aj = (int)(a.Z / Cell), bi = (int)(b.X / Cell), bj = (int)(b.Z / Cell);
                int dx = bi - ai, dz = bj - aj;
                Assert.True(Math.Max(Math.Abs(dx), Math.Abs(dz)) == 1, $"step {k} jumps from ({ai},{aj}) to ({bi},{bj})");
                Assert.True(Free(g, bi, bj));
                if (dx != 0 && dz != 0) Assert.True(Free(g, ai + dx, aj) && Free(g, ai, aj + dz), $"step {k} cuts a corner");
                cost += dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f;
            }
            Assert.Equal(expected, cost, 2);
        }
        Assert.True(checkedPairs >= 40);
        if (boxes >= 60) Assert.True(unreachable < checkedPairs);
    }

    private static readonly int[] StepI = { 1, -1, 0, 0, 1, 1, -1, -1 }, StepJ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>
    /// The rule of a straight run itself: step on while the next cell is free; stop at the goal,
    /// or where the cell beside the run is free and the one behind it was blocked.
    /// </summary>
    private static int WalkStraight(NavGrid g, int i, int j, int k, int goal)
    {
        while (true)
        {
            int ni = i + StepI[k], nj = j + StepJ[k];
            if (!Free(g, ni, nj)) return -1;
            var at = g.CellAt(At(ni, nj));
            if (at == goal) return at;
            int pi = StepJ[k], pj = StepI[k]; // the run's sides
            if ((!Free(g, i + pi, j + pj) && Free(g, ni + pi, nj + pj)) || (!Free(g, i - pi, j - pj) && Free(g, ni - pi, nj - pj))) return at;
            (i, j) = (ni, nj);
        }
    }

    /// <summary>A diagonal run: step on while the diagonal cell and both cells beside the step are free; stop at the goal or where a straight run finds something.</summary>
    private static int WalkDiagonal(NavGrid g, int i, int j, int k, int goal)
    {
        int di = StepI[k], dj = StepJ[k];
        var alongI = di > 0 ? 0 : 1;
        var alongJ = dj > 0 ? 2 : 3;
        while (Free(g, i + di, j + dj) && Free(g, i + di, j) && Free(g, i, j + dj))
        {
            (i, j) = (i + di, j + dj);
            var at = g.CellAt(At(i, j));
            if (at == goal || WalkStraight(g, i, j, alongI, goal) >= 0 || WalkStraight(g, i, j, alongJ, goal) >= 0) return at;
        }
        return -1;
    }

    [Theory]
    [InlineData(5, 30)]
    [InlineData(6, 80)]
    [InlineData(9, 10)]
    public void Straight_and_diagonal_runs_stop_where_a_step_by_step_walk_does(int seed, int boxes)
    {
        var g = RandomGrid(seed, boxes);
        var rng = new Random(seed);
        var diagonalStops = 0;
        for (var trial = 0; trial < 6000; trial++)
        {
            int si = rng.Next(g.width), sj = rng.Next(g.depth);
            if (!Free(g, si, sj)) continue;
            var k = rng.Next(8);
            // Many goals lie on the run's line or on the lines across it, where they cut it short.
            int gi = rng.Next(g.width), gj = rng.Next(g.depth);
            switch (rng.Next(4))
            {
                case 0: gj = sj; break;
                case 1: gi = si; break;
                case 2:
                    var t = rng.Next(1, 30);
                    (gi, gj) = (si + t * StepI[k], sj + t * StepJ[k]);
                    break;
            }
            var goal = Free(g, gi, gj) ? g.CellAt(At(gi, gj)) : -1;
            var start = g.CellAt(At(si, sj));
            if (k < 4) Assert.Equal(WalkStraight(g, si, sj, k, goal), g.StraightJump(start, k, goal));
            else
            {
                var expected = WalkDiagonal(g, si, sj, k, goal);
                if (expected >= 0) diagonalStops++;
                Assert.Equal(expected, g.DiagonalJump(start, k, goal));
            }
        }
        Assert.True(diagonalStops > 300, $"only {diagonalStops} diagonal runs stopped short of a wall");
    }

    [Theory]
    [InlineData(7, 25)]
    [InlineData(8, 70)]
    public void Line_of_sight_answers_the_same_with_or_without_walking_every_cell(int seed, int boxes)
    {
        var g = RandomGrid(seed, boxes);
        var rng = new Random(seed);
        var seen = 0;
        for (var trial = 0; trial < 4000; trial++)
        {
            // Ends anywhere, at cell centres, and on or a hair from cell sides and corners.
            Vector3 Point()
            {
                float Coord(float size)
                {
                    var v = (float)rng.NextDouble() * size;
                    return rng.Next(4) switch
                    {
                        0 => MathF.Floor(v / Cell) * Cell + 0.5f * Cell,
                        1 => MathF.Round(v / Cell) * Cell,
                        2 => MathF.Round(v / Cell) * Cell + (rng.Next(2) == 0 ? 1e-5f : -1e-5f),
                        _ => v,
                    };
                }
                return new Vector3(Coord(12f), 0f, Coord(10f));
            }
            var a = Point();
            var b = rng.Next(3) == 0 ? new Vector3(a.X + (float)rng.NextDouble() - 0.5f, 0f, a.Z) : Point();
            var walked = g.LineOfSight(a, b, walkAlways: true);
            if (walked) seen++;
            Assert.Equal(walked, g.LineOfSight(a, b));
        }
        Assert.True(seen > 200, $"only {seen} lines in sight");
    }

    /// <summary>The cell walk of a line as plain (i, j) steps with every cell checked against the grid's bounds.</summary>
    private static bool WalkLine(NavGrid g, Vector3 a, Vector3 b)
    {
        float ax = a.X / Cell, az = a.Z / Cell, bx = b.X / Cell, bz = b.Z / Cell;
        int i = (int)MathF.Floor(ax), j = (int)MathF.Floor(az), ei = (int)MathF.Floor(bx), ej = (int)MathF.Floor(bz);
        if (!Free(g, i, j) || !Free(g, ei, ej)) return false;
        float dx = bx - ax, dz = bz - az;
        var si = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var sj = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var tDeltaX = si != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = sj != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = si > 0 ? (i + 1 - ax) * tDeltaX : si < 0 ? (ax - i) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = sj > 0 ? (j + 1 - az) * tDeltaZ : sj < 0 ? (az - j) * tDeltaZ : float.PositiveInfinity;
        var guard = Math.Abs(ei - i) + Math.Abs(ej - j) + 2;
        while ((i != ei || j != ej) && guard-- > 0)
        {
            if (tMaxX < tMaxZ - 1e-5f) { i += si; tMaxX += tDeltaX; }
            else if (tMaxZ < tMaxX - 1e-5f) { j += sj; tMaxZ += tDeltaZ; }
            else
            {
                if (!Free(g, i + si, j) || !Free(g, i, j + sj)) return false;
                i += si; j += sj; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            if (!Free(g, i, j)) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(12, 30)]
    [InlineData(13, 80)]
    public void Line_of_sight_walks_the_cells_a_bounds_checked_walk_does_even_along_the_grid_edge(int seed, int boxes)
    {
        var g = RandomGrid(seed, boxes);
        var rng = new Random(seed);
        var blockedSeen = 0;
        for (var trial = 0; trial < 4000; trial++)
        {
            // Ends anywhere, at cell centres (lines at 45 degrees between them pass exactly through
            // cell corners), or in the outermost rows and columns, where a walk that lost count of
            // the bounds could step past the edge.
            float Coord(float size) => rng.Next(4) switch
            {
                0 => (float)rng.NextDouble() * size,
                1 => (MathF.Floor((float)rng.NextDouble() * size / Cell) + 0.5f) * Cell,
                2 => (float)rng.NextDouble() * Cell,
                _ => size - (float)rng.NextDouble() * Cell,
            };
            var a = new Vector3(Coord(12f), 0f, Coord(10f));
            var b = new Vector3(Coord(12f), 0f, Coord(10f));
            if (trial % 4 == 0)
            {
                // From a cell centre along a diagonal: through a cell corner at every step.
                a = new Vector3((rng.Next(48) + 0.5f) * Cell, 0f, (rng.Next(40) + 0.5f) * Cell);
                var k = 1 + rng.Next(12);
                b = a + new Vector3(rng.Next(2) == 0 ? k * Cell : -k * Cell, 0f, rng.Next(2) == 0 ? k * Cell : -k * Cell);
            }
            var expected = WalkLine(g, a, b);
            if (!expected) blockedSeen++;
            Assert.Equal(expected, g.LineOfSight(a, b, walkAlways: true));
            Assert.Equal(expected, g.LineOfSight(a, b));
        }
        Assert.True(blockedSeen > 100 && blockedSeen < 3900, $"{blockedSeen} of 4000 lines out of sight");
    }

    [Fact]
    public void Regions_split_where_walls_close_and_a_diagonal_gap_does_not_join_them()
    {
        var g = new NavGrid();
        g.Layout(0f, 0f, 4f, 4f, 1f, 0f);
        // Blocked cells (1,0) and (0,1) touch at a corner: cell (0,0) is shut in.
        g.BlockRect(1f, 0f, 2f, 1f);
        g.BlockRect(0f, 1f, 1f, 2f);
        g.Finish();
        var corner = g.CellAt(new Vector3(0.5f, 0f, 0.5f));
        var open = g.CellAt(new Vector3(3.5f, 0f, 3.5f));
        var diagonal = g.CellAt(new Vector3(1.5f, 0f, 1.5f));
        Assert.NotEqual(g.RegionOf(corner), g.RegionOf(open));
        Assert.Equal(g.RegionOf(diagonal), g.RegionOf(open));
        Assert.Equal(0, g.FindPath(corner, open, out _));
    }

    [Theory]
    [InlineData(1.5f, 2.5f, 2.5f, 1.5f, false)]  // through the point where the two blocks touch
    [InlineData(0.5f, 3.5f, 3.5f, 0.5f, false)]  // the same corner on a longer line
    [InlineData(0.5f, 0.5f, 3.5f, 3.5f, false)]  // straight through a block
    [InlineData(0.5f, 2.5f, 2.5f, 3.5f, true)]   // past the blocks' corners, clear of both
    [InlineData(0.5f, 3.5f, 3.5f, 3.5f, true)]   // along the open top row
    [InlineData(3.5f, 0.5f, 3.5f, 3.5f, true)]   // up the open right column
    [InlineData(0.5f, 3.5f, -0.5f, 3.5f, false)] // off the grid
    public void Line_of_sight_needs_free_cells_all_the_way_and_does_not_squeeze_past_a_corner(
        float ax, float az, float bx, float bz, bool expected)
    {
        var g = new NavGrid();
        g.Layout(0f, 0f, 4f, 4f, 1f, 0f);
        g.BlockRect(1f, 1f, 2f, 2f); // cell (1,1)
        g.BlockRect(2f, 2f, 3f, 3f); // cell (2,2), touching (1,1) at the point (2, 2)
        g.Finish();
        Assert.Equal(expected, g.LineOfSight(new Vector3(ax, 0f, az), new Vector3(bx, 0f, bz)));
        Assert.Equal(expected, g.LineOfSight(new Vector3(bx, 0f, bz), new Vector3(ax, 0f, az)));
    }

    [Fact]
    public void Nearest_free_cell_respects_the_region_asked_for()
    {
        var g = new NavGrid();
        g.Layout(0f, 0f, 10f, 4f, 1f, 0f);
        g.BlockRect(4f, 0f, 5f, 4f); // a wall down column 4 splits the grid
        g.Finish();
        var west = g.RegionOf(g.CellAt(new Vector3(0.5f, 0f, 0.5f)));
        var inWall = new Vector3(4.6f, 0f, 2.5f); // nearer the east side
        Assert.Equal(5.5f, g.Centre(g.NearestFree(inWall, -1), 0f).X);
        Assert.Equal(3.5f, g.Centre(g.NearestFree(inWall, west), 0f).X);
        Assert.Equal(9.5f, g.Centre(g.NearestFree(new Vector3(30f, 0f, 2.5f), -1), 0f).X);
    }
}

using System.Numerics;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The tops of large level boxes (the ground, the meadow, paths, beds) cut into square cells, a
/// cell marked when a shadow could fall on it: the box around a caster's corners, carried along
/// the sunlight down to the top's height and widened by the shadow filter's reach. Only marked
/// cells need the shadow map read; on the rest no caster's shadow can land, so a program that
/// reads no shadow map draws them the same. Works in raylib space (the space the cells are drawn in).
/// </summary>
public sealed class ShadowCells
{
    /// <summary>Side of a cell, metres.</summary>
    public const float CellSize = 0.25f;

    /// <summary>
    /// A top with both sides at least this long, metres, is cut into cells (smaller ones are drawn
    /// whole with the shadow read: their cells would save little).
    /// </summary>
    public const float MinSide = 0.75f;

    /// <summary>
    /// A top lying this little above a lower one still hides the cells under it (a path laid just
    /// over the ground: what shows through the gap at its edge is less than a pixel).
    /// </summary>
    public const float HidingGap = 0.05f;

    /// <summary>The tops cut into cells, highest first after <see cref="SortReceivers"/>.</summary>
    public struct Receiver
    {
        /// <summary>The box the top belongs to.</summary>
        public float x0, x1, z0, z1, top, bottom;

        /// <summary>The part of the top cut into cells (where it can be seen).</summary>
        public float cellX0, cellX1, cellZ0, cellZ1;

        /// <summary>Whom the receiver belongs to (a caster with the same owner throws no shadow on it: a box cannot shade its own top).</summary>
        public int owner;

        internal int cellsX, cellsZ, firstCell;
    }

    private Receiver[] _receivers = new Receiver[16];
    private bool[] _marks = Array.Empty<bool>();
    private int _cellCount;
    private Vector2 _slope;
    private float _margin;

    public int receiverCount { get; private set; }

    public ref Receiver this[int index] => ref _receivers[index];

    /// <summary>
    /// Starts a frame: the sunlight's direction (towards the sun, raylib space) and how far beyond
    /// a caster's outline the shadow filter reads, metres on a level top.
    /// </summary>
    public void Begin(Vector3 towardsSun, float filterReach)
    {
        receiverCount = 0;
        _cellCount = 0;
        var y = MathF.Max(towardsSun.Y, 1e-3f);
        // A point at height y falls onto a top at height h at xz - slope·(y - h).
        _slope = new Vector2(towardsSun.X / y, towardsSun.Z / y);
        // The filter's reach is measured across the light; on a level top it stretches by up to 1/sin(elevation).
        _margin = filterReach / y * towardsSun.Length();
    }

    /// <summary>Whether a box of this extent (raylib space) is large enough to have its top cut into cells.</summary>
    public static bool Wide(Vector3 min, Vector3 max) => max.X - min.X >= MinSide && max.Z - min.Z >= MinSide;

    /// <summary>
    /// Adds the top of the level box <paramref name="min"/>..<paramref name="max"/> (raylib space),
    /// cut into cells where it lies within the x and z of <paramref name="seenMin"/>..<paramref name="seenMax"/>.
    /// </summary>
    public void AddReceiver(Vector3 min, Vector3 max, int owner, Vector2 seenMin, Vector2 seenMax)
    {
        if (receiverCount == _receivers.Length) Array.Resize(ref _receivers, receiverCount * 2);
        var x0 = MathF.Max(min.X, seenMin.X);
        var x1 = MathF.Max(x0, MathF.Min(max.X, seenMax.X));
        var z0 = MathF.Max(min.Z, seenMin.Y);
        var z1 = MathF.Max(z0, MathF.Min(max.Z, seenMax.Y));
        _receivers[receiverCount++] = new Receiver
        {
            x0 = min.X, x1 = max.X, z0 = min.Z, z1 = max.Z, top = max.Y, bottom = min.Y, owner = owner,
            cellX0 = x0, cellX1 = x1, cellZ0 = z0, cellZ1 = z1,
            cellsX = (int)MathF.Ceiling((x1 - x0) / CellSize),
            cellsZ = (int)MathF.Ceiling((z1 - z0) / CellSize),
        };
    }

    /// <summary>Adds the top of the level box <paramref name="min"/>..<paramref name="max"/> (raylib space), all of it cut into cells.</summary>
    public void AddReceiver(Vector3 min, Vector3 max, int owner) =>
        AddReceiver(min, max, owner, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z));

    /// <summary>Puts the receivers highest first and clears their cells; call after the last receiver, before the casters.</summary>
    public void SortReceivers()
    {
        // Insertion sort: a handful of receivers.
        for (var i = 1; i < receiverCount; i++)
        {
            var r = _receivers[i];
            var j = i - 1;
            while (j >= 0 && _receivers[j].top < r.top)
            {
                _receivers[j + 1] = _receivers[j];
                j--;
            }
            _receivers[j + 1] = r;
        }
        _cellCount = 0;
        for (var i = 0; i < receiverCount; i++)
        {
            _receivers[i].firstCell = _cellCount;
            _cellCount += _receivers[i].cellsX * _receivers[i].cellsZ;
        }
        if (_marks.Length < _cellCount) _marks = new bool[Math.Max(_cellCount, _marks.Length * 2)];
        Array.Clear(_marks, 0, _cellCount);
    }

    /// <summary>
    /// Marks the cells a caster could shade: the mesh's local box <paramref name="localMin"/>..<paramref name="localMax"/>
    /// placed by <paramref name="model"/> (raylib space, as <see cref="DrawItem.model"/>).
    /// </summary>
    public void AddCaster(in Matrix4x4 model, Vector3 localMin, Vector3 localMax, int owner)
    {
        // The corners carried along the light to height 0; to height h they shift by slope·h.
        float ax0 = float.MaxValue, ax1 = float.MinValue, az0 = float.MaxValue, az1 = float.MinValue, yTop = float.MinValue;
        for (var c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? localMin.X : localMax.X, (c & 2) == 0 ? localMin.Y : localMax.Y,
                (c & 4) == 0 ? localMin.Z : localMax.Z);
            var p = Vector3.Transform(local, model);
            var x = p.X - _slope.X * p.Y;
            var z = p.Z - _slope.Y * p.Y;
            ax0 = MathF.Min(ax0, x);
            ax1 = MathF.Max(ax1, x);
            az0 = MathF.Min(az0, z);
            az1 = MathF.Max(az1, z);
            yTop = MathF.Max(yTop, p.Y);
        }
        for (var i = 0; i < receiverCount; i++)
        {
            ref var r = ref _receivers[i];
            // Nothing wholly below a top shades it; nor does the box the top belongs to.
            if (yTop <= r.top || r.owner == owner || r.cellsX == 0 || r.cellsZ == 0) continue;
            var x0 = ax0 + _slope.X * r.top - _margin;
            var x1 = ax1 + _slope.X * r.top + _margin;
            var z0 = az0 + _slope.Y * r.top - _margin;
            var z1 = az1 + _slope.Y * r.top + _margin;
            if (x1 < r.cellX0 || x0 > r.cellX1 || z1 < r.cellZ0 || z0 > r.cellZ1) continue;
            var i0 = Math.Max(0, (int)MathF.Floor((x0 - r.cellX0) / CellSize));
            var i1 = Math.Min(r.cellsX - 1, (int)MathF.Floor((x1 - r.cellX0) / CellSize));
            var k0 = Math.Max(0, (int)MathF.Floor((z0 - r.cellZ0) / CellSize));
            var k1 = Math.Min(r.cellsZ - 1, (int)MathF.Floor((z1 - r.cellZ0) / CellSize));
            for (var k = k0; k <= k1; k++)
            {
                var row = r.firstCell + k * r.cellsX;
                for (var j = i0; j <= i1; j++) _marks[row + j] = true;
            }
        }
    }

    /// <summary>Whether a shadow may fall on cell (<paramref name="i"/>, <paramref name="k"/>) of a receiver (along x, along z).</summary>
    public bool Marked(int receiver, int i, int k)
    {
        ref var r = ref _receivers[receiver];
        return _marks[r.firstCell + k * r.cellsX + i];
    }

    /// <summary>
    /// Unmarks the cells a higher receiver hides, once every caster is in: a box resting on or sunk
    /// into a lower top hides the part of it beneath.
    /// </summary>
    public void HideCovered()
    {
        // Higher receivers come first.
        for (var h = 0; h < receiverCount; h++)
        {
            ref var o = ref _receivers[h];
            for (var l = h + 1; l < receiverCount; l++)
            {
                ref var r = ref _receivers[l];
                if (!(o.top > r.top && o.bottom <= r.top + HidingGap) || r.cellsX == 0 || r.cellsZ == 0) continue;
                // The cells wholly inside the higher box's rectangle.
                var i0 = Math.Max(0, (int)MathF.Ceiling((o.x0 - r.cellX0) / CellSize));
                var i1 = Math.Min(r.cellsX, (int)MathF.Floor((o.x1 - r.cellX0) / CellSize));
                var k0 = Math.Max(0, (int)MathF.Ceiling((o.z0 - r.cellZ0) / CellSize));
                var k1 = Math.Min(r.cellsZ, (int)MathF.Floor((o.z1 - r.cellZ0) / CellSize));
                // A last cell cut short by the top's edge is inside if the edge is.
                if (i1 == r.cellsX - 1 && o.x1 >= r.cellX1) i1 = r.cellsX;
                if (k1 == r.cellsZ - 1 && o.z1 >= r.cellZ1) k1 = r.cellsZ;
                for (var k = k0; k < k1; k++) Array.Clear(_marks, r.firstCell + k * r.cellsX + i0, Math.Max(0, i1 - i0));
            }
        }
    }

    // Stretches of the row before, waiting to be carried on by the same stretch in the next row:
    // first and last cell plus one along x, and the row each began in.
    private int[] _openStart = Array.Empty<int>(), _openEnd = Array.Empty<int>(), _openRow = Array.Empty<int>();
    private int[] _nextStart = Array.Empty<int>(), _nextEnd = Array.Empty<int>(), _nextRow = Array.Empty<int>();

    /// <summary>
    /// Calls <paramref name="emit"/> for each stretch of marked cells along x (clipped to the
    /// receiver's top), rows whose stretches begin and end at the same cells joined into one.
    /// </summary>
    public void Stretches<TEmit>(int receiver, ref TEmit emit) where TEmit : struct, IStretchSink
    {
        ref var r = ref _receivers[receiver];
        // A row holds at most one stretch per two cells.
        var most = r.cellsX / 2 + 1;
        if (_openStart.Length < most)
        {
            _openStart = new int[most];
            _openEnd = new int[most];
            _openRow = new int[most];
            _nextStart = new int[most];
            _nextEnd = new int[most];
            _nextRow = new int[most];
        }
        var open = 0;
        for (var k = 0; k <= r.cellsZ; k++)
        {
            // This row's stretches, each carrying on the one of the row before with the same ends.
            var next = 0;
            var o = 0;
            if (k < r.cellsZ)
            {
                var start = -1;
                for (var i = 0; i <= r.cellsX; i++)
                {
                    var marked = i < r.cellsX && _marks[r.firstCell + k * r.cellsX + i];
                    if (marked && start < 0) start = i;
                    if (marked || start < 0) continue;
                    // The open stretches are in order along x: those ending before this one cannot go on.
                    while (o < open && _openStart[o] < start) EmitOpen(ref r, ref emit, o++, k);
                    var row = k;
                    if (o < open && _openStart[o] == start && _openEnd[o] == i) row = _openRow[o++];
                    _nextStart[next] = start;
                    _nextEnd[next] = i;
                    _nextRow[next] = row;
                    next++;
                    start = -1;
                }
            }
            while (o < open) EmitOpen(ref r, ref emit, o++, k);
            (_openStart, _nextStart) = (_nextStart, _openStart);
            (_openEnd, _nextEnd) = (_nextEnd, _openEnd);
            (_openRow, _nextRow) = (_nextRow, _openRow);
            open = next;
        }
    }

    /// <summary>Emits open stretch <paramref name="o"/>, from the row it began in to the row before <paramref name="endRow"/>.</summary>
    private void EmitOpen<TEmit>(ref Receiver r, ref TEmit emit, int o, int endRow) where TEmit : struct, IStretchSink
    {
        emit.Stretch(r.cellX0 + _openStart[o] * CellSize, MathF.Min(r.cellX1, r.cellX0 + _openEnd[o] * CellSize),
            r.cellZ0 + _openRow[o] * CellSize, MathF.Min(r.cellZ1, r.cellZ0 + endRow * CellSize), r.top);
    }
}

/// <summary>Takes the stretches of marked cells of <see cref="ShadowCells.Stretches{TEmit}"/>.</summary>
public interface IStretchSink
{
    void Stretch(float x0, float x1, float z0, float z1, float y);
}

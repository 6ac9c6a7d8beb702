namespace Farm.Engine.Audio;

/// <summary>
/// A fixed set of voices, each playing one mono buffer at a rate into both ears at its own gains.
/// Voices belong to an owner (a cue, an instrument): an owner's oldest voice can be faded out to
/// make room, and with every voice busy the oldest of all gives way. Nothing allocates after
/// construction.
/// </summary>
public sealed class VoiceBank
{
    private struct Voice
    {
        public float[]? data;
        public double position, step;
        public float left, right;
        public long serial;
        public int owner;

        /// <summary>Frames left of the fade-out of a voice that gave way; -1 while it plays on.</summary>
        public int release;
        public int releaseLength;
    }

    private readonly Voice[] _voices;
    private readonly int _releaseFrames;
    private long _serial;

    /// <param name="capacity">The most voices sounding at once.</param>
    /// <param name="releaseFrames">How long a voice that gives way takes to fade (a few milliseconds: no click).</param>
    public VoiceBank(int capacity, int releaseFrames = 96)
    {
        _voices = new Voice[capacity];
        _releaseFrames = Math.Max(1, releaseFrames);
    }

    public int capacity => _voices.Length;

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int activeCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.data != null) n++;
            return n;
        }
    }

    /// <summary>The owner's voices that are not fading out.</summary>
    public int CountPlaying(int owner)
    {
        var n = 0;
        foreach (ref readonly var v in _voices.AsSpan()) if (v.data != null && v.owner == owner && v.release < 0) n++;
        return n;
    }

    /// <summary>Fades out the owner's oldest voice that still plays on; false when it has none.</summary>
    public bool ReleaseOldest(int owner)
    {
        var best = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref readonly var v = ref _voices[i];
            if (v.data == null || v.owner != owner || v.release >= 0) continue;
            if (best < 0 || v.serial < _voices[best].serial) best = i;
        }
        if (best < 0) return false;
        _voices[best].release = _voices[best].releaseLength = _releaseFrames;
        return true;
    }

    /// <summary>
    /// Starts <paramref name="data"/> at <paramref name="step"/> source samples per frame. Takes a
    /// free voice, or else the oldest (a fading one first). Returns the voice's serial number.
    /// </summary>
    public long Start(float[] data, double step, float left, float right, int owner)
    {
        var slot = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].data == null) { slot = i; break; }
        }
        if (slot < 0)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref readonly var v = ref _voices[i];
                var vFading = v.release >= 0;
                if (slot < 0) { slot = i; continue; }
                ref readonly var b = ref _voices[slot];
                var bFading = b.release >= 0;
                if (vFading != bFading ? vFading : v.serial < b.serial) slot = i;
            }
        }
        _voices[slot] = new Voice
        {
            data = data, position = 0, step = step, left = left, right = right,
            serial = ++_serial, owner = owner, release = -1,
        };
        return _serial;
    }

    /// <summary>Ends every voice at once.</summary>
    public void Clear()
    {
        for (var i = 0; i < _voices.Length; i++) _voices[i].data = null;
    }

    /// <summary>Adds the next <c>stereo.Length / 2</c> frames of every voice into the buffer (left, right interleaved).</summary>
    public void Mix(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        for (var vi = 0; vi < _voices.Length; vi++)
        {
            ref var v = ref _voices[vi];
            var data = v.data;
            if (data == null) continue;
            var n = data.Length;
            var pos = v.position;
            var step = v.step;
            for (var f = 0; f < frames; f++)
            {
                var i = (int)pos;
                if (i >= n)
                {
                    v.data = null;
                    break;
                }
                var frac = (float)(pos - i);
                var a = data[i];
                var b = i + 1 < n ? data[i + 1] : 0f;
                var s = a + (b - a) * frac;
                if (v.release >= 0)
                {
                    if (v.release == 0)
                    {
                        v.data = null;
                        break;
                    }
                    s *= v.release / (float)v.releaseLength;
                    v.release--;
                }
                stereo[2 * f] += s * v.left;
                stereo[2 * f + 1] += s * v.right;
                pos += step;
            }
            v.position = pos;
        }
    }
}

namespace Farm.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for a stereo signal: it delays the sound by a couple of
/// milliseconds, sees each peak coming, and turns the gain down in time so that no sample goes
/// past the threshold; the gain then recovers slowly. Nothing allocates after construction.
/// </summary>
public sealed class Limiter
{
    private readonly int _lookahead;
    private readonly float[] _delayL, _delayR;
    private int _delayPos;

    // The smallest gain asked for over the look-ahead window, kept as a monotonic queue.
    private readonly float[] _queueNeed;
    private readonly long[] _queueIndex;
    private int _queueHead, _queueCount;
    private long _index;

    private readonly float _attack, _release;
    private float _gain = 1f;

    public Limiter(int sampleRate, float threshold = 0.89f, float lookaheadSeconds = 0.002f, float releaseSeconds = 0.2f)
    {
        this.threshold = threshold;
        _lookahead = Math.Max(8, (int)(lookaheadSeconds * sampleRate));
        _delayL = new float[_lookahead];
        _delayR = new float[_lookahead];
        _queueNeed = new float[_lookahead + 2];
        _queueIndex = new long[_lookahead + 2];
        // Within the look-ahead the gain closes all but a 0.2 % of the distance to what a peak needs.
        _attack = 1f - MathF.Pow(0.002f, 1f / _lookahead);
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>No sample leaves louder than this.</summary>
    public float threshold { get; }

    /// <summary>The gain applied to the last frame (1 when the limiter is idle).</summary>
    public float gain => _gain;

    /// <summary>Frames of delay the limiter adds.</summary>
    public int latencyFrames => _lookahead;

    /// <summary>Limits the interleaved stereo buffer in place.</summary>
    public void Process(Span<float> stereo)
    {
        var window = _lookahead + 1;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var l = stereo[i];
            var r = stereo[i + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            var need = peak > threshold ? threshold / peak : 1f;

            // Push this frame's need; drop larger needs behind it and needs that left the window.
            while (_queueCount > 0 && _queueNeed[Slot(_queueCount - 1)] >= need) _queueCount--;
            var back = Slot(_queueCount);
            _queueNeed[back] = need;
            _queueIndex[back] = _index;
            _queueCount++;
            while (_queueIndex[_queueHead] <= _index - window)
            {
                _queueHead = (_queueHead + 1) % _queueNeed.Length;
                _queueCount--;
            }
            var target = _queueNeed[_queueHead];
            _gain += (target - _gain) * (target < _gain ? _attack : _release);
            _index++;

            var outL = _delayL[_delayPos] * _gain;
            var outR = _delayR[_delayPos] * _gain;
            _delayL[_delayPos] = l;
            _delayR[_delayPos] = r;
            if (++_delayPos == _lookahead) _delayPos = 0;

            // The smoothing leaves a sliver; a plain clamp catches what a freak peak might leave over.
            stereo[i] = Math.Clamp(outL, -threshold, threshold);
            stereo[i + 1] = Math.Clamp(outR, -threshold, threshold);
        }
    }

    private int Slot(int k) => (_queueHead + k) % _queueNeed.Length;
}

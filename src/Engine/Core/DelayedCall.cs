namespace Farm.Engine;

/// <summary>
/// A timed routine of the shape "do this now, wait so long, then do that", made once from fixed
/// delegates and handed out from a pool: <see cref="Next"/> gives a routine to start with
/// <c>StartRoutine</c>, and the runner gives it back when it ends or is stopped, so starting one
/// allocates nothing once the pool holds as many as ever run at once.
/// </summary>
public sealed class DelayedCall
{
    private readonly Stack<Run> _pool = new();
    private readonly Action? _now;
    private readonly float _seconds;
    private readonly Action _then;

    /// <param name="seconds">Scaled game seconds between the two steps.</param>
    /// <param name="then">Runs once the wait is over (not if the routine is stopped first).</param>
    /// <param name="now">Runs when the routine takes its first step, if given.</param>
    public DelayedCall(float seconds, Action then, Action? now = null)
    {
        _seconds = seconds;
        _then = then;
        _now = now;
    }

    /// <summary>A routine ready to start; each one runs once.</summary>
    public IEnumerator<Wait> Next()
    {
        var run = _pool.Count > 0 ? _pool.Pop() : new Run(this);
        run.Reset();
        return run;
    }

    private sealed class Run : IEnumerator<Wait>
    {
        private readonly DelayedCall _call;
        private int _step;

        public Run(DelayedCall call) => _call = call;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    _call._now?.Invoke();
                    Current = Wait.Seconds(_call._seconds);
                    return true;
                case 1:
                    _call._then();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        /// <summary>Back to the pool, once, when the runner is done with it.</summary>
        public void Dispose()
        {
            if (_step < 0) return;
            _step = -1;
            _call._pool.Push(this);
        }
    }
}

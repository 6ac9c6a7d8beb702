using System.Runtime.ExceptionServices;

namespace Farm.Desktop.Rendering;

/// <summary>
/// A thread of the renderer's own that runs one piece of CPU work a frame (making the lit pass's
/// lists) while the main thread hands the shadow pass to the driver. It touches no graphics state:
/// the work given to it must only read and write the renderer's own lists. Waiting and waking
/// allocate nothing; a failure in the work is thrown again on the thread that waits for it.
/// </summary>
public sealed class ListWorker : IDisposable
{
    private readonly Action _work;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _start = new(false, 2000);
    private readonly ManualResetEventSlim _done = new(true, 2000);
    private volatile bool _stopping;
    private ExceptionDispatchInfo? _failure;

    public ListWorker(Action work, string name)
    {
        _work = work;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Whether the work was started and not yet waited for.</summary>
    public bool running { get; private set; }

    /// <summary>Starts the work on the worker's thread; <see cref="Wait"/> before touching what it writes.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        if (running) throw new InvalidOperationException("the work is running already");
        running = true;
        _done.Reset();
        _start.Set();
    }

    /// <summary>Waits until the started work is done; throws what it threw. Does nothing if none was started.</summary>
    public void Wait()
    {
        if (!running) return;
        _done.Wait();
        running = false;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            _start.Reset();
            if (_stopping) return;
            try
            {
                _work();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            _done.Set();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        // Work still running finishes first.
        _done.Wait();
        running = false;
        _failure = null;
        _stopping = true;
        _start.Set();
        _thread.Join();
        _start.Dispose();
        _done.Dispose();
    }
}

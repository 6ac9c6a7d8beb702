/*
 * Pins down the contract of a worker that reuses one background thread for a repeated job. The
 * caller alternates Start and Wait: Start hands over a run, Wait blocks until it is done and
 * rethrows its failure, and a second Start before the Wait throws. Dispose waits for a run in
 * progress, and after it Start is refused.
 */
using Farm.Desktop.Rendering;

namespace Farm.Desktop.Tests;

public sealed class ListWorkerTests
{
    [Fact]
    public void Each_start_runs_the_work_once_on_its_own_thread_and_wait_sees_what_it_wrote()
    {
        var main = Environment.CurrentManagedThreadId;
        // The worker and the test share these variables without a lock, so the asserts may read
        // them only between a Wait and the next Start.
        var runs = 0;
        var threads = new HashSet<int>();
        var values = new int[1000];
        using var worker = new ListWorker(() =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            runs++;
            for (var i = 0; i < values.Length; i++) values[i] = runs;
        }, "test lists");
        for (var frame = 1; frame <= 50; frame++)
        {
            worker.Start();
            Assert.True(worker.running);
            worker.Wait();
            Assert.False(worker.running);
            Assert.Equal(frame, runs);
            Assert.All(values, v => Assert.Equal(frame, v));
        }
        Assert.Single(threads);
        Assert.DoesNotContain(main, threads);
        // A wait with nothing started returns at once.
        worker.Wait();
        Assert.Equal(50, runs);
    }

    [Fact]
    public void A_failure_in_the_work_is_thrown_by_the_wait_and_the_next_start_runs_again()
    {
        var fail = true;
        var runs = 0;
        using var worker = new ListWorker(() =>
        {
            runs++;
            if (fail) throw new InvalidOperationException("list broke");
        }, "test lists");
        worker.Start();
        var e = Assert.Throws<InvalidOperationException>(worker.Wait);
        Assert.Equal("list broke", e.Message);
        Assert.False(worker.running);

        // The work reads the captured variable itself, so the change reaches the same worker's
        // next run.
        fail = false;
        worker.Start();
        worker.Wait();
        Assert.Equal(2, runs);
    }

    [Fact]
    public async Task Starting_twice_without_a_wait_is_refused_and_dispose_lets_running_work_finish()
    {
        using var release = new ManualResetEventSlim();
        var finished = false;
        var worker = new ListWorker(() =>
        {
            release.Wait();
            finished = true;
        }, "test lists");
        worker.Start();
        Assert.Throws<InvalidOperationException>(worker.Start);
        // Dispose blocks while the work is held at release, so it runs on another thread; called
        // here, it would keep the test from reaching the Set below.
        var disposing = Task.Run(worker.Dispose);
        // The delay finishing first shows that Dispose is still waiting.
        Assert.NotSame(disposing, await Task.WhenAny(disposing, Task.Delay(100)));
        release.Set();
        await disposing.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(finished);
        Assert.Throws<ObjectDisposedException>(worker.Start);
    }
}

namespace Farm.Engine;

/// <summary>
/// A scene's destroyed copies of one template, oldest first, waiting to be given out again. A copy
/// is handed out only once nothing of the engine can still reach it from its old life: two frames
/// after its destruction (the start queue, routines, tweens and delayed destroys have let go of
/// it) and after at least one physics step (its last trigger exits have been delivered). The reset
/// happens when it is handed out, so until then it reads as destroyed to anyone still holding it.
/// </summary>
internal sealed class CopyPool
{
    /// <summary>Frames a destroyed copy waits before it is given out again.</summary>
    public const int QuietFrames = 2;

    private readonly Queue<(GameObject copy, long frame, long physicsStep)> _waiting = new();

    public CopyPool(CopyPlan plan) => this.plan = plan;

    public CopyPlan plan { get; }

    public int count => _waiting.Count;

    public void Return(GameObject copy, long frame, long physicsStep) => _waiting.Enqueue((copy, frame, physicsStep));

    /// <summary>The oldest copy that has waited long enough, if any.</summary>
    public bool TryTake(long frame, long physicsStep, out GameObject copy)
    {
        if (_waiting.TryPeek(out var head) && frame >= head.frame + QuietFrames && physicsStep > head.physicsStep)
        {
            _waiting.Dequeue();
            copy = head.copy;
            return true;
        }
        copy = null!;
        return false;
    }
}

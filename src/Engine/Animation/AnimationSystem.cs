namespace Farm.Engine;

/// <summary>Advances every live animator once per frame and fires clip events in time order.</summary>
public sealed class AnimationSystem
{
    private readonly Scene _scene;

    internal AnimationSystem(Scene scene) => _scene = scene;

    internal void Register(Animator a) { }
    internal void Unregister(Animator a) { }
    internal void Step(float dt) { }
}

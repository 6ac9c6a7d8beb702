namespace Farm.Engine;

/// <summary>One stage of a frame; <see cref="Scene.FrameOrder"/> lists them in the order they run.</summary>
public enum FrameStage
{
    Clock,
    Start,
    Input,
    Physics,
    Update,
    Routines,
    Navigation,
    Animation,
    Particles,
    Tweens,
    LateUpdate,
    Camera,
    Destruction,
}

namespace Farm.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: one current state per layer, each
/// layer with a weight. Layer 0 is the base; overlay layers run alongside it. Clip events of a
/// layer whose weight is above zero call their named operation on the object's components.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float speed { get; set; } = 1f;

    protected internal override void OnEnable() => scene.animation.Register(this);
    protected internal override void OnDisable() => scene.animation.Unregister(this);

    /// <summary>Plays a state from its start on a layer.</summary>
    public void Play(string stateName, int layer = 0) => throw new NotImplementedException();

    /// <summary>The name of the layer's current state.</summary>
    public string GetCurrentStateName(int layer = 0) => throw new NotImplementedException();

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>Time in the current state over its length: 0 at the start, 1 after one pass, growing while it loops.</summary>
    public float GetNormalizedTime(int layer = 0) => throw new NotImplementedException();

    public float GetLayerWeight(int layer) => throw new NotImplementedException();
    public void SetLayerWeight(int layer, float weight) => throw new NotImplementedException();
    public int layerCount => controller?.layers.Count ?? 0;

    public void SetFloat(string parameter, float value) => throw new NotImplementedException();
    public float GetFloat(string parameter) => throw new NotImplementedException();
}

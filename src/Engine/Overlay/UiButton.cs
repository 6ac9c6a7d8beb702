using Farm.Engine.Audio;

namespace Farm.Engine;

/// <summary>
/// Makes the overlay element on the same object clickable: pressing the pointer inside the
/// element's rectangle calls the wired operations.
/// </summary>
public sealed class UiButton : Component
{
    /// <summary>The operations wired to the button, called in order on each press.</summary>
    public EventList onClick { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>The click the button makes when pressed, if any.</summary>
    public SoundCue? clickSound { get; set; }

    /// <summary>Presses so far.</summary>
    public int pressCount { get; private set; }

    /// <summary>The element whose rectangle is the button's area.</summary>
    public UiElement? element => GetComponent<UiElement>();

    /// <summary>The button's image (its look), when it has one.</summary>
    public UiImage? image => GetComponent<UiImage>();

    protected internal override void OnEnable() => scene.overlay.Register(this);
    protected internal override void OnDisable() => scene.overlay.Unregister(this);

    /// <summary>Presses the button as the pointer would.</summary>
    public void Press()
    {
        if (!interactable || !isActiveAndEnabled) return;
        pressCount++;
        if (clickSound != null) scene.services.audio.Play(clickSound);
        onClick.Invoke();
    }
}

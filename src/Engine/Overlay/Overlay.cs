using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// The screen overlay: keeps the live elements in drawing order, turns pointer presses into button
/// presses and feeds the floating joystick. The renderer draws <see cref="elements"/> in order.
/// </summary>
public sealed class Overlay
{
    /// <summary>The overlay is laid out for this screen; it scales with the window's height.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    private readonly Scene _scene;
    private readonly List<UiElement> _elements = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<FloatingJoystick> _joysticks = new();
    private bool _sorted = true;

    internal Overlay(Scene scene) => _scene = scene;

    /// <summary>
    /// A figure in the world that no world label covers (the player): a box of
    /// <see cref="keptClearSize"/> metres standing on the transform's position. Labels under the
    /// transform are its own and may sit over it.
    /// </summary>
    public Transform? keptClear { get; set; }

    public Vector3 keptClearSize { get; set; } = new(0.8f, 2f, 0.8f);

    /// <summary>
    /// The screen boxes world labels keep clear of now, in pixels of a screen of <paramref name="screen"/>
    /// size: every live element with <see cref="UiElement.keepsLabelsOff"/>. Fills <paramref name="into"/>
    /// (cleared first).
    /// </summary>
    public void LabelKeepOuts(Vector2 screen, List<ScreenRect> into)
    {
        into.Clear();
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (!e.keepsLabelsOff || !e.isActiveAndEnabled) continue;
            if (e.ScreenRectFor(screen, _scene.mainCamera) is { width: > 0f, height: > 0f } r) into.Add(r);
        }
    }

    /// <summary>The screen box of <see cref="keptClear"/> as <paramref name="camera"/> sees it, or null when there is none or it is behind the camera.</summary>
    public ScreenRect? KeptClearRect(Vector2 screen, FollowCamera camera)
    {
        if (keptClear == null || !keptClear.gameObject.activeInHierarchy) return null;
        var feet = keptClear.position;
        var half = new Vector3(keptClearSize.X * 0.5f, 0f, keptClearSize.Z * 0.5f);
        return camera.ScreenBoxOf(feet - half, feet + half + new Vector3(0f, keptClearSize.Y, 0f), screen);
    }

    /// <summary>Live elements, in drawing order (sort order, then the order they became live).</summary>
    public IReadOnlyList<UiElement> elements
    {
        get
        {
            if (!_sorted) Sort();
            return _elements;
        }
    }

    public IReadOnlyList<FloatingJoystick> joysticks => _joysticks;

    /// <summary>Pixels per reference pixel on a screen of this size.</summary>
    public static float ScaleFor(Vector2 screen) => MathF.Max(MinScale, MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y));

    /// <summary>
    /// The overlay never shrinks below this share of its reference size, so its counters stay
    /// readable in a narrow or small window (it scales with the window down to 640 x 360).
    /// </summary>
    public const float MinScale = 0.5f;

    internal void Register(UiElement e)
    {
        _elements.Add(e);
        _sorted = false;
    }

    internal void Unregister(UiElement e) => _elements.Remove(e);

    internal void Register(UiButton b) => _buttons.Add(b);
    internal void Unregister(UiButton b) => _buttons.Remove(b);
    internal void Register(FloatingJoystick j) => _joysticks.Add(j);
    internal void Unregister(FloatingJoystick j) => _joysticks.Remove(j);

    private void Sort()
    {
        // Insertion sort keeps equal orders stable and allocates nothing.
        for (var i = 1; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var j = i - 1;
            while (j >= 0 && _elements[j].sortOrder > e.sortOrder)
            {
                _elements[j + 1] = _elements[j];
                j--;
            }
            _elements[j + 1] = e;
        }
        _sorted = true;
    }

    /// <summary>
    /// The topmost live, interactable button under a screen point, or null.
    /// </summary>
    public UiButton? ButtonAt(Vector2 point, Vector2 screen)
    {
        UiButton? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.interactable || !b.isActiveAndEnabled) continue;
            var el = b.element;
            if (el == null || !el.isActiveAndEnabled) continue;
            var r = el.ScreenRectFor(screen, _scene.mainCamera);
            if (r == null || !r.Value.Contains(point)) continue;
            if (best == null || el.sortOrder >= bestOrder)
            {
                best = b;
                bestOrder = el.sortOrder;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether a screen point lies on the HUD: on a live button (one that takes no press now
    /// included) or on a box world labels keep off (the counters, the settings button).
    /// </summary>
    public bool OnHud(Vector2 point, Vector2 screen)
    {
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.isActiveAndEnabled || b.element is not { isActiveAndEnabled: true } el) continue;
            if (el.ScreenRectFor(screen, _scene.mainCamera) is { } r && r.Contains(point)) return true;
        }
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (!e.keepsLabelsOff || !e.isActiveAndEnabled) continue;
            if (e.ScreenRectFor(screen, _scene.mainCamera) is { } r && r.Contains(point)) return true;
        }
        return false;
    }

    /// <summary>
    /// Reads this frame's input: a press on a button presses it; a press on the HUD (a button or
    /// a counter) is the HUD's while it is held and never walks; any other press starts the joystick.
    /// </summary>
    internal void ProcessInput()
    {
        var input = _scene.input;
        var onHud = false;
        if (input.pointerPressed)
        {
            var b = ButtonAt(input.pointerPosition, input.screenSize);
            if (b != null) _scene.Guard(b, "button", b.Press);
            onHud = b != null || OnHud(input.pointerPosition, input.screenSize);
        }
        for (var i = 0; i < _joysticks.Count; i++) _joysticks[i].Read(input, onHud);
    }
}

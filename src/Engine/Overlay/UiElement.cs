using System.Numerics;

namespace Farm.Engine;

/// <summary>A rectangle on the screen in reference pixels (the overlay is laid out for 1280 x 720).</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X <= x + width && p.Y <= y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
}

/// <summary>
/// Base of every overlay element: a rectangle anchored to its parent element (or the screen), or
/// following a point in the world. The object's local scale scales the rectangle about its pivot.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Where in the parent rectangle the element hangs: (0,0) top-left, (1,1) bottom-right.</summary>
    public Vector2 anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Which point of the element sits on the anchor: (0,0) its top-left, (0.5,0.5) its centre.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels (x right, y down).</summary>
    public Vector2 offset { get; set; }

    /// <summary>Size in reference pixels.</summary>
    public Vector2 size { get; set; } = new(100, 100);

    /// <summary>When set, the element's anchor is this world point as the camera sees it.</summary>
    public Transform? worldAnchor { get; set; }

    public Vector3 worldOffset { get; set; }

    /// <summary>How opaque the element is drawn, 0 to 1, times its colours' own (a counter fades to show what lies under it).</summary>
    public float alpha { get; set; } = 1f;

    /// <summary>
    /// For an element following a world point: never over the overlay's kept-clear figure (the
    /// player); where it would be, it stands just beside the figure instead (a progress circle over
    /// the counter the player sells at).
    /// </summary>
    public bool keepsOffFigure { get; set; }

    /// <summary>World labels are never drawn under this element while it is live (the HUD's counters and buttons).</summary>
    public bool keepsLabelsOff { get; set; }

    /// <summary>Elements with a higher order are drawn later (on top) and take clicks first.</summary>
    public int sortOrder { get; set; }

    protected internal override void OnEnable() => scene.overlay.Register(this);
    protected internal override void OnDisable() => scene.overlay.Unregister(this);

    /// <summary>The element's rectangle in screen pixels for a screen of <paramref name="screen"/> size, or null when it is off screen.</summary>
    public ScreenRect? ScreenRectFor(Vector2 screen, FollowCamera? camera)
    {
        var k = Overlay.ScaleFor(screen);
        Vector2 anchorPoint;
        if (worldAnchor != null)
        {
            if (camera == null) return null;
            var p = camera.WorldToScreen(worldAnchor.position + worldOffset, screen);
            if (p == null) return null;
            anchorPoint = p.Value;
        }
        else
        {
            var parentRect = ParentElement()?.ScreenRectFor(screen, camera) ?? new ScreenRect(0, 0, screen.X, screen.Y);
            anchorPoint = new Vector2(parentRect.x + parentRect.width * anchor.X, parentRect.y + parentRect.height * anchor.Y);
        }
        var s = transform.localScale;
        var w = size.X * k * s.X;
        var h = size.Y * k * s.Y;
        var x = anchorPoint.X + offset.X * k - pivot.X * w;
        var y = anchorPoint.Y + offset.Y * k - pivot.Y * h;
        if (worldAnchor != null && keepsOffFigure && camera != null && gameObject.scene?.overlay.KeptClearRect(screen, camera) is { } f &&
            x < f.x + f.width && x + w > f.x && y < f.y + f.height && y + h > f.y)
        {
            // Beside the figure at the same height (above it would meet the labels over the building):
            // on the side the element leans to, or the other when that runs off the screen.
            var right = f.x + f.width + LabelPlacement.Gap;
            var left = f.x - LabelPlacement.Gap - w;
            var leansRight = x + w * 0.5f >= f.x + f.width * 0.5f;
            x = leansRight ? (right + w <= screen.X ? right : left) : (left >= 0f ? left : right);
        }
        return new ScreenRect(x, y, w, h);
    }

    private UiElement? ParentElement()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var e = t.gameObject.GetComponent<UiElement>();
            if (e != null) return e;
        }
        return null;
    }
}

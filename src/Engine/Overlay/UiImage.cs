
namespace Farm.Engine;

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    /// <summary>A clockwise sweep from the top: progress circles.</summary>
    Radial,
}

/// <summary>The icons the renderer can draw inside an image.</summary>
public enum UiIcon
{
    None,
    Coin,
    Diamond,
    Seed,
    WateringCan,
    Sickle,
    Gear,
    Close,
    Vibration,
    Privacy,
    Circle,
    Ring,
}

/// <summary>A filled rectangle (rounded), optionally with an icon and a fill amount.</summary>
public sealed class UiImage : UiElement
{
    public Color color { get; set; } = Color.White;
    public UiIcon icon { get; set; }
    public Color iconColor { get; set; } = Color.White;

    /// <summary>0..1, used with <see cref="fillMethod"/>.</summary>
    public float fillAmount { get; set; } = 1f;

    public FillMethod fillMethod { get; set; }

    /// <summary>Corner roundness 0 (square) to 1 (fully round ends).</summary>
    public float roundness { get; set; } = 0.3f;

    /// <summary>Draw nothing but the icon.</summary>
    public bool iconOnly { get; set; }
}

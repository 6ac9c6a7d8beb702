using System.Numerics;

namespace Farm.Engine;

/// <summary>A text label in the world that always faces the camera (prices, counts, MAX).</summary>
public sealed class WorldText : Component
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.White;

    /// <summary>Letter height in metres at the label's distance.</summary>
    public float size { get; set; } = 0.6f;

    /// <summary>Offset of the label from the object's position, in world metres.</summary>
    public Vector3 offset { get; set; }

    /// <summary>Draws a dark outline so the label reads on any background.</summary>
    public bool outline { get; set; } = true;

    /// <summary>Where labels would overlap on the screen, the higher priority keeps its place (see <see cref="LabelPlacement"/>).</summary>
    public int priority { get; set; }

    public Vector3 worldPosition => transform.position + offset;
}

namespace Farm.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A screen text label.</summary>
public sealed class UiText : UiElement
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.White;

    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize { get; set; } = 28f;

    public TextAlign align { get; set; } = TextAlign.Center;

    public bool outline { get; set; } = true;
}

namespace Farm.Engine;

/// <summary>What a human figure wears; the renderer poses its limbs from the object's animator.</summary>
public sealed class FigureLook : Component
{
    public Color skin { get; set; } = Color.FromBytes(240, 200, 160);
    public Color shirt { get; set; } = Color.FromBytes(60, 120, 200);
    public Color trousers { get; set; } = Color.FromBytes(60, 60, 80);
    public Color hair { get; set; } = Color.FromBytes(80, 50, 30);
    public Color? hat { get; set; }

    /// <summary>A peaked cap (its visor to the front) instead of a hat; only the player wears one.</summary>
    public Color? cap { get; set; }

    /// <summary>Height in metres.</summary>
    public float height { get; set; } = 1.7f;
}

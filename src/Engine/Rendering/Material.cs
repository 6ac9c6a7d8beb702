namespace Farm.Engine;

/// <summary>The look of a surface: a colour the lit shader multiplies in.</summary>
public sealed class Material
{
    public Material(Color color, string name = "material")
    {
        this.color = color;
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>The surface colour; tweens animate it.</summary>
    public Color color { get; set; }

    /// <summary>0 is matt; higher values add a small highlight.</summary>
    public float shininess { get; set; }

    /// <summary>Lit by the sun (false draws the colour flat, for glowing things and effects).</summary>
    public bool lit { get; set; } = true;

    public Material Clone() => new(color, name) { shininess = shininess, lit = lit };
}

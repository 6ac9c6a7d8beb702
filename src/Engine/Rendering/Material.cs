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

    /// <summary>The surface colour; tweens animate it. It tints <see cref="baseColor"/>.</summary>
    public Color color { get; set; }

    /// <summary>The surface's own colour (what a texture would show); drawn as baseColor × color.</summary>
    public Color baseColor { get; set; } = Color.White;

    /// <summary>Drawn solid whatever the alpha of the tint (a tint's alpha does not make it see-through).</summary>
    public bool opaque { get; set; }

    /// <summary>The colour the renderer draws.</summary>
    public Color drawColor
    {
        get
        {
            var c = baseColor * color;
            return opaque ? c.WithAlpha(1f) : c;
        }
    }

    /// <summary>0 is matt; higher values add a small highlight.</summary>
    public float shininess { get; set; }

    /// <summary>Lit by the sun (false draws the colour flat, for glowing things and effects).</summary>
    public bool lit { get; set; } = true;

    public Material Clone() => new(color, name) { shininess = shininess, lit = lit, baseColor = baseColor, opaque = opaque };
}

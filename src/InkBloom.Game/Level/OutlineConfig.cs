using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Authored on an outline spline: <see cref="inverse"/> makes the pencil draw it backwards;
/// <see cref="dotSpacing"/> above 0 spaces its guide dots closer (or wider) than the shared value.
/// </summary>
public sealed class OutlineConfig : Component
{
    public bool inverse;
    public float dotSpacing;

    /// <summary>The line's own width in world units (a picture's stroke); 0 keeps the template's.</summary>
    public float width;

    /// <summary>The line's own colour; none keeps the template's ink.</summary>
    public Color? color;

    /// <summary>Gives a built outline this line's own look, when it has one.</summary>
    public void ApplyLook(Drawing.MasterOutline outline)
    {
        if (color is { } c) outline.SetLook(c, width);
        else if (width > 0f) outline.SetLook(Drawing.DrawingTemplates.LineColor, width);
    }
}

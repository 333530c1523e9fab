using InkBloom.Engine;

namespace InkBloom.Colour;

/// <summary>
/// The materials every colour area of a scene shares. The brush and live-stroke materials are the
/// ones the game controller tints with the chosen colour.
/// </summary>
public sealed class ColorAreaMaterials
{
    public ColorAreaMaterials()
    {
        var brush = PaintTextures.CreateBrush();
        ColorMaterial = new Material(ShaderNames.PaintDisplay) { Name = "Colour area" };
        MaskMaterial = new Material(ShaderNames.PaintDisplayMask) { Name = "Colour area (stroke mask)" };
        DrawMaterial = new Material(ShaderNames.Brush) { Name = "Brush stamp", MainTexture = brush, Color = Color.White };
        LiveStrokeMaterial = new Material(ShaderNames.BrushMasked) { Name = "Live strokes", MainTexture = brush, Color = Color.White };
        PatternMaterial = new Material(ShaderNames.HintPattern) { Name = "Hint pattern", MainTexture = PaintTextures.CreateHintPattern() };
        PatternMaterial.SetFloat(ShaderProperties.Alpha, 0f);
        LeftSpotsMaterial = new Material(ShaderNames.BrushMasked) { Name = "Left spots", MainTexture = PaintTextures.CreateHintPattern(LeftSpotsInk), Color = PaintTextures.HintInk };
    }

    /// <summary>How much darker the hatching of the spots left is than the area's hint: it shows over paint.</summary>
    public const float LeftSpotsInk = 2.4f;

    /// <summary>The hatching over the coverage points still left, masked to the area being coloured.</summary>
    public Material LeftSpotsMaterial { get; }

    public Material ColorMaterial { get; }

    public Material MaskMaterial { get; }

    /// <summary>Stamps grown strokes into the paint textures.</summary>
    public Material DrawMaterial { get; }

    /// <summary>Shows the strokes still growing, masked to the area being coloured.</summary>
    public Material LiveStrokeMaterial { get; }

    public Material PatternMaterial { get; }
}

/// <summary>Builds the object every colour area is copied from.</summary>
public static class ColorAreaTemplate
{
    /// <summary>
    /// An area object with its mesh renderer, and its children: the hint pattern (hidden until asked
    /// for), the colour aid's symbols, the live strokes and the spots still left (hidden until due).
    /// </summary>
    public static ColorArea Create(ColorAreaMaterials materials, Transform? parent = null)
    {
        var root = new GameObject("Color Area");
        if (parent is not null) root.Transform.SetParent(parent, false);
        var area = root.AddComponent<ColorArea>();
        area.meshRenderer = root.AddComponent<MeshRenderer>();
        area.meshRenderer.SharedMaterial = materials.ColorMaterial;

        var pattern = new GameObject("Pattern");
        pattern.Transform.SetParent(root.Transform, false);
        area.patternRenderer = pattern.AddComponent<MeshRenderer>();
        area.patternRenderer.SharedMaterial = materials.PatternMaterial;
        pattern.SetActive(false);

        // The aid's symbols pulse with the pattern: the same material, their own picture and tiling.
        var aid = new GameObject("Aid Symbols");
        aid.Transform.SetParent(root.Transform, false);
        area.aidRenderer = aid.AddComponent<MeshRenderer>();
        area.aidRenderer.SharedMaterial = materials.PatternMaterial;
        aid.SetActive(false);

        var live = new GameObject("Live Strokes");
        live.Transform.SetParent(root.Transform, false);
        area.tempDrawRenderer = live.AddComponent<MeshRenderer>();
        area.tempDrawRenderer.SharedMaterial = materials.LiveStrokeMaterial;

        var spots = new GameObject("Left Spots");
        spots.Transform.SetParent(root.Transform, false);
        area.leftSpotsRenderer = spots.AddComponent<MeshRenderer>();
        area.leftSpotsRenderer.SharedMaterial = materials.LeftSpotsMaterial;
        spots.SetActive(false);

        area.colorMaterial = materials.ColorMaterial;
        area.colorStencilMaskMaterial = materials.MaskMaterial;
        area.drawMaterial = materials.DrawMaterial;
        return area;
    }
}

namespace InkBloom.Engine;

/// <summary>
/// The shaders every backend provides, by the name a <see cref="Material"/> asks for. The window
/// backend loads "content/shaders/NAME.fs" (and "NAME.vs" when there is one, else "common.vs");
/// the headless rasteriser has the same shaders written in C#. Some names share one program
/// (<see cref="ProgramOf"/>): they look the same and differ only in what the render pass does.
/// </summary>
public static class ShaderNames
{
    /// <summary>Unlit texture: _MainTex (tiled by _MainTex_ST) × _Color × vertex colour, alpha × _Alpha.</summary>
    public const string Sprite = "sprite";

    /// <summary>A line shown up to a fraction of its length: fragments with u &gt; _DrawUVDistance are dropped; _Color tints, _MainTex textures.</summary>
    public const string LineReveal = "line_reveal";

    /// <summary>Paint stamp: _Color × vertex colour, alpha shaped by the alpha of _MainTex (the brush).</summary>
    public const string Brush = "brush";

    /// <summary>The brush look, shown only where _MaskTex is white (see <see cref="StrokeMask"/>).</summary>
    public const string BrushMasked = "brush-masked";

    /// <summary>Shows a paint texture on an area mesh; with _CenterSize (centre x, y, size z, w) uv = (P − centre) / size + 0.5, else the mesh's own uv.</summary>
    public const string PaintDisplay = "paint-display";

    /// <summary>Looks like <see cref="PaintDisplay"/> and also marks the stroke mask.</summary>
    public const string PaintDisplayMask = "paint-display-mask";

    /// <summary>A repeating hint pattern: _MainTex tiled by _MainTex_ST, × _Color, alpha × _Alpha.</summary>
    public const string HintPattern = "hint-pattern";

    /// <summary>Solid white; what a mask writer draws into the stroke mask.</summary>
    public const string MaskWrite = "mask-write";

    /// <summary>The program a shader name is drawn with: the mask writer looks like the paint display, the hint pattern like a sprite.</summary>
    public static string ProgramOf(string shader) => shader switch
    {
        PaintDisplayMask => PaintDisplay,
        HintPattern => Sprite,
        _ => shader,
    };
}

/// <summary>
/// The material parameters the shaders read, by the name a material sets them under (the
/// uniform names in content/shaders). A texture's tiling and offset is the vector of the
/// texture's name plus <see cref="TilingSuffix"/>.
/// </summary>
public static class ShaderProperties
{
    public const string MainTex = "_MainTex";
    public const string TilingSuffix = "_ST";
    public const string MainTexST = MainTex + TilingSuffix;
    public const string Color = "_Color";
    public const string Alpha = "_Alpha";
    public const string DrawUVDistance = "_DrawUVDistance";
    public const string CenterSize = "_CenterSize";

    /// <summary>Filled in by the window backend for any shader that declares it: the size in pixels (x, y) of what is drawn into.</summary>
    public const string TargetSize = "_TargetSize";

    /// <summary>Set by the render pass on every line strip: the line's width in world units (0 for anything else).</summary>
    public const string LineWidth = "_LineWidth";
}

/// <summary>
/// Live strokes show only inside the area being coloured. The render pass keeps a mask texture the
/// size of the screen: a renderer whose material uses a writer shader ("paint-display-mask") draws
/// its mesh white into it (cleared to black once per camera), and a renderer whose material uses a
/// reader shader ("brush-masked") gets that mask as "_MaskTex". The reader shader looks the mask up
/// at the fragment's own clip position, so mask and strokes line up under any camera.
///
/// A device that offers <see cref="IStencilMaskDevice"/> keeps the same mask in the stencil
/// buffer of the window instead: the writer marks it while drawing its own colour and the reader
/// draws only where it is marked (its "_MaskTex" stays white), so nothing is drawn twice.
///
/// Game code may instead give a reader material its own "_MaskTex" plus "_MaskRect" (world
/// rectangle x, y, width, height that the mask texture covers); the pass then leaves it alone.
/// A reader drawn when no writer drew this frame sees an empty mask and shows nothing.
/// </summary>
public static class StrokeMask
{
    public const string TextureName = "_MaskTex";
    public const string RectName = "_MaskRect";

    public static bool IsWriter(string shader) => shader == ShaderNames.PaintDisplayMask;

    public static bool IsReader(string shader) => shader == ShaderNames.BrushMasked;
}

/// <summary>How the next draws take part in a stroke mask kept in a stencil buffer.</summary>
public enum StencilMaskUse
{
    None,

    /// <summary>Drawn as usual, and marks the mask wherever it covers.</summary>
    Mark,

    /// <summary>Drawn only where the mask is marked.</summary>
    Inside,
}

/// <summary>A graphics device that can keep the stroke mask in the stencil buffer of the window.</summary>
public interface IStencilMaskDevice
{
    /// <summary>Whether the mask can live in the stencil buffer of the current target.</summary>
    bool CanUseStencilMask { get; }

    /// <summary>Starts an empty mask.</summary>
    void ClearStencilMask();

    StencilMaskUse StencilMask { get; set; }
}

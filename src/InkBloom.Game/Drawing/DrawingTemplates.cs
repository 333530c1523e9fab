using InkBloom.Engine;
using InkBloom.Engine.Tweening;

namespace InkBloom.Drawing;

/// <summary>The shared look of lines and dots: one set per play scene.</summary>
public sealed class DrawingAssets
{
    /// <summary>Line pieces copy it and reveal their copy by "_DrawUVDistance".</summary>
    public required Material lineMaterial;

    /// <summary>Shared by every outline's guide dots; the play sequence fades its "_Color".</summary>
    public required Material dotMaterial;

    /// <summary>Fully revealed line look for decoration lines.</summary>
    public required Material decorOutlineMaterial;

    /// <summary>Round cap at the start and at the drawing head of a line piece.</summary>
    public required Sprite capSprite;

    public static DrawingAssets Create()
    {
        var dot = DrawingArt.Disc(64, "guide_dot");
        var cap = DrawingArt.Disc(64, "line_cap");
        var line = new Material(DrawingTemplates.LineShader) { Name = "line" };
        line.SetFloat(ShaderProperties.DrawUVDistance, 0f);
        // The line colour rides in the strip's vertex colour (as it does in the caps' sprite
        // colour), so a decoration material can stay white and caps never get tinted twice.
        line.SetColor(ShaderProperties.Color, Color.White);
        var decor = new Material(DrawingTemplates.LineShader) { Name = "decor_line" };
        // Past 1 so rounding in the shader can never hide the last pixel of a decoration.
        decor.SetFloat(ShaderProperties.DrawUVDistance, 2f);
        decor.SetColor(ShaderProperties.Color, Color.White);
        var dots = new Material(DrawingTemplates.SpriteShader) { Name = "guide_dots", MainTexture = dot };
        dots.SetColor(ShaderProperties.Color, DrawingTemplates.DotColor);
        return new DrawingAssets
        {
            lineMaterial = line,
            dotMaterial = dots,
            decorOutlineMaterial = decor,
            capSprite = DrawingArt.ToSprite(cap, 2f),
        };
    }
}

/// <summary>
/// Builds the authored objects of line drawing: the line piece template and the outline template
/// that the level loader copies. Templates live active under an inactive holder, so a copy placed
/// elsewhere comes alive while the template itself never runs or draws.
/// </summary>
public static class DrawingTemplates
{
    public const string LineShader = "line_reveal";
    public const string SpriteShader = "sprite";

    /// <summary>Marks sit under the dots and the line, so the line runs into the ring.</summary>
    public const int MarkOrder = 5;
    public const int DotOrder = 10;
    public const int LineOrder = 11;
    public const int CapOrder = 12;
    public const int PenOrder = 100;

    /// <summary>Half the side of a guide dot: a touch narrower than the line, so drawing covers it.</summary>
    public const float GuideDotRadius = 0.95f;

    public static readonly Color LineColor = Color.FromHex("#2B2B2B");

    public static readonly Color StartMarkColor = Color.FromHex("#9BD770");

    public static readonly Color EndMarkColor = Color.FromHex("#FF6F61");

    /// <summary>World size of a line mark: a ring a few line widths across around the point.</summary>
    public const float MarkSize = 9f;

    /// <summary>Warm grey guide dots that sit quietly on the paper.</summary>
    public static readonly Color DotColor = Color.FromHex("#A39A8D");

    public static GameObject CreateHolder(string name = "DrawingTemplates")
    {
        var holder = new GameObject(name);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// A line piece: line renderer and <see cref="SubOutline"/> on the root, the guide dots as the
    /// first child, then the start and end caps (hidden until drawing shows them).
    /// </summary>
    public static SubOutline CreateLinePiece(Transform holder, DrawingAssets assets)
    {
        var root = new GameObject("LinePiece");
        root.Transform.SetParent(holder, false);
        var line = root.AddComponent<LineRenderer>();
        line.SharedMaterial = assets.lineMaterial;
        line.Width = 2f;
        line.Color = LineColor;
        line.SortingOrder = LineOrder;

        var dotsObject = new GameObject("GuideDots");
        dotsObject.Transform.SetParent(root.Transform, false);
        var dotsRenderer = dotsObject.AddComponent<MeshRenderer>();
        dotsRenderer.SharedMaterial = assets.dotMaterial;
        dotsRenderer.SortingOrder = DotOrder;
        var dots = dotsObject.AddComponent<DotLineGenerator>();
        dots.radius = GuideDotRadius;

        var piece = root.AddComponent<SubOutline>();
        piece.startDot = Cap(root.Transform, "StartDot", assets.capSprite);
        piece.endDot = Cap(root.Transform, "EndDot", assets.capSprite);
        return piece;
    }

    public static MasterOutline CreateOutline(Transform holder, SubOutline linePiece)
    {
        var root = new GameObject("Outline");
        root.Transform.SetParent(holder, false);
        var outline = root.AddComponent<MasterOutline>();
        outline.subOutlineTemplate = linePiece;
        return outline;
    }

    /// <summary>
    /// A start or end mark: springy pop-in that overshoots a little, quick ease-in pop-out.
    /// It starts inactive; the play sequence places and shows it.
    /// </summary>
    public static LineMark CreateLineMark(Transform? parent, string name, Color ring)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = DrawingArt.ToSprite(DrawingArt.Mark(96, ring, name), MarkSize);
        sprite.SortingOrder = MarkOrder;
        var mark = go.AddComponent<LineMark>();
        mark.spriteRendererIn = sprite;
        mark.showScaleCurve = PopInCurve();
        mark.showScaleDuration = 0.45f;
        mark.fadeInDuration = 0.25f;
        mark.hideScaleCurve = PopOutCurve();
        mark.hideScaleDuration = 0.3f;
        mark.fadeOutDuration = 0.3f;
        return mark;
    }

    /// <summary>Rises past full size to about 1.12 and settles back.</summary>
    public static AnimationCurve PopInCurve() => new(
        new Keyframe(0f, 0f, 0f, 3.2f),
        new Keyframe(0.6f, 1.12f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Slow at first, then gone.</summary>
    public static AnimationCurve PopOutCurve() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(1f, 1f, 2.4f, 0f));

    private static SpriteRenderer Cap(Transform parent, string name, Sprite sprite)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = LineColor;
        r.SortingOrder = CapOrder;
        r.Enabled = false;
        return r;
    }
}

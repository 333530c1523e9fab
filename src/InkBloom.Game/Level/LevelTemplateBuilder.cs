/*
 * Builds a level's whole object tree in one call and returns the controller that lists its splines
 * and pictures. Build fills the four groups in file order, so an entry's index in a controller
 * list equals its index in the file. Group and Child create and parent the objects, while
 * AddSpline adds a curve with its optional outline settings. No state is kept between calls, and a
 * bad enum name throws, so the file has to be checked beforehand.
 */
using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Turns a checked template file into an inactive object tree: a root with the
/// <see cref="LevelController"/>, and groups "Outlines", "ColorAreas", "DecorLines" and
/// "DecorSprites" holding one child object per spline or picture. A colour area's extra contours
/// are child objects of its spline's object.
/// </summary>
public static class LevelTemplateBuilder
{
    public static LevelController Build(LevelTemplateFile file, string id, Func<string, Sprite?>? sprites)
    {
        var root = new GameObject(id);
        // Switched off before anything is attached, so the tree is not active while half built.
        root.SetActive(false);
        var level = root.AddComponent<LevelController>();
        // Enum.Parse is case-sensitive here and throws on a name the enum does not have.
        level.levelTypeTheme = Enum.Parse<LevelTypeTheme>(file.LevelTypeTheme);
        level.levelCountry = Enum.Parse<LevelCountry>(file.LevelCountry);
        level.slogan = file.Slogan ?? "";
        level.idGallery = file.IdGallery ?? "";
        // Without an icon name or a sprite lookup the icon stays null; MyPictures passes no lookup
        // and sets its own icon afterwards.
        level.icon = file.Icon is { Length: > 0 } icon ? sprites?.Invoke(icon) : null;
        level.useColorBound = file.UseColorBound;

        var outlines = Group(root, "Outlines");
        for (int i = 0; i < file.Outlines.Count; i++)
        {
            var data = file.Outlines[i];
            // Unnamed entries are named by their zero-based index, so the first one becomes
            // "outline_0".
            level.outlineSplines.Add(AddSpline(outlines, data, data.Name ?? $"outline_{i}"));
        }

        var areas = Group(root, "ColorAreas");
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var data = file.ColorAreas[i];
            var spline = AddSpline(areas, data, data.Name ?? $"area_{i}");
            for (int k = 0; k < data.Contours.Count; k++)
            {
                // The contour's spline is not added to colorSplines, which keeps that list at one
                // entry per colour area.
                AddSpline(spline.GameObject, data.Contours[k], data.Contours[k].Name ?? $"contour_{k}");
            }
            if (data.Area is { } rec)
            {
                var points = spline.GameObject.AddComponent<ColorAreaPoints>();
                points.order = rec.Order;
                points.colorA = Color.FromHex(rec.ColorA);
                points.colorB = Color.FromHex(rec.ColorB);
                points.colorC = Color.FromHex(rec.ColorC);
                points.accurateColorIndex = rec.AccurateColorIndex;
                points.startPoint = rec.StartPoint;
                points.points = [.. rec.Points];
            }
            // An Area record wins over Decor: an entry with both gets no fill component, and one
            // with neither stays a plain spline.
            if (data.Area is null && data.Decor is { } shown)
            {
                var fill = spline.GameObject.AddComponent<DecorAreaFill>();
                fill.order = shown.Order;
                fill.color = Color.FromHex(shown.Color);
            }
            if (data.Gallery is { } g)
            {
                var ext = spline.GameObject.AddComponent<GalleryAreaExtension>();
                ext.targetOrthographicSize = g.TargetOrthographicSize;
                ext.positionCameraFit = g.PositionCameraFit;
            }
            level.colorSplines.Add(spline);
        }

        var decor = Group(root, "DecorLines");
        for (int i = 0; i < file.DecorLines.Count; i++)
        {
            var data = file.DecorLines[i];
            level.decorOutlineSplines.Add(AddSpline(decor, data, data.Name ?? $"decor_{i}"));
        }

        var pictures = Group(root, "DecorSprites");
        for (int i = 0; i < file.DecorSprites.Count; i++)
        {
            var data = file.DecorSprites[i];
            var go = Child(pictures, data.Name ?? $"sprite_{i}");
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprites?.Invoke(data.Image);
            renderer.Color = Color.FromHex(data.Color);
            renderer.SortingOrder = data.SortingOrder;
            go.Transform.LocalPosition = new Vector3(data.Position, 0f);
            go.Transform.LocalEulerAngles = new Vector3(0f, 0f, data.Rotation);
            // Scales the picture to the size in the file: a sprite 2 by 4 units with Size 3 by 2
            // gets scale 1.5 by 0.5. A missing sprite or a size that is not positive leaves the
            // scale alone, and the inner check avoids dividing by zero.
            if (renderer.Sprite is { } sprite && data.Size.X > 0f && data.Size.Y > 0f)
            {
                var own = sprite.WorldSize;
                if (own.X > 0f && own.Y > 0f) go.Transform.LocalScale = new Vector3(data.Size.X / own.X, data.Size.Y / own.Y, 1f);
            }
            // Added even when no sprite was found, so the indices still match the file.
            level.decorSprites.Add(renderer);
        }
        return level;
    }

    private static GameObject Group(GameObject root, string name) => Child(root, name);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // Keeps the child's local values, so positions from the file are read relative to the
        // parent.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    private static Spline AddSpline(GameObject parent, SplineFile data, string name)
    {
        var go = Child(parent, name);
        var spline = go.AddComponent<Spline>();
        spline.Closed = data.Closed;
        var knots = new SplineControlPoint[data.Points.Count];
        for (int i = 0; i < knots.Length; i++) knots[i] = ToKnot(data.Points[i]);
        spline.SetLocalPoints(knots, rebuild: false);
        // A spacing or width left out is stored as 0 and a colour left out as null; without a
        // config the object gets no OutlineConfig at all.
        if (data.OutlineConfig is { } config)
        {
            var component = go.AddComponent<OutlineConfig>();
            component.inverse = config.Inverse;
            component.dotSpacing = config.DotSpacing ?? 0f;
            component.width = config.Width ?? 0f;
            component.color = config.Color is { } hex ? Color.FromHex(hex) : null;
        }
        return spline;
    }

    public static SplineControlPoint ToKnot(KnotFile k) => TemplateGeometry.ToKnot(k);

    /// <summary>
    /// Only X and Y are kept, so a depth is lost. The tangent mode is written as its number, so
    /// renumbering that enum would change the meaning of saved files.
    /// </summary>
    public static KnotFile FromKnot(SplineControlPoint k) => new()
    {
        P = new Vector2(k.Position.X, k.Position.Y),
        In = new Vector2(k.InTangent.X, k.InTangent.Y),
        Out = new Vector2(k.OutTangent.X, k.OutTangent.Y),
        Mode = (int)k.TangentMode,
    };
}

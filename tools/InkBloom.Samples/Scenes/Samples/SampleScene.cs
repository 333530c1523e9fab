/*
 * Builds a static test picture out of calculated textures, a mesh and polylines, with no image
 * files. Build places the camera first, then the world objects, whose sorting orders stack hill,
 * sun, hill outline, guide and pencil line from back to front, and last a label on its own canvas.
 * The hill's mesh and its outline come from the same edge function with the same arguments, so
 * they must be changed together to stay aligned. The sun's pixels are layered with the two small
 * helpers at the end, one for soft edges and one for blending.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.Scenes.Samples;

/// <summary>
/// A still life that exercises every kind of drawing the game uses: paper, a sprite, a textured
/// mesh, a pencil line revealed to half its length over its faint guide, and a text label on the
/// interface canvas. Everything is made in code.
/// </summary>
public static class SampleScene
{
    public static readonly Color Paper = Color.FromHex("#FBF8F1");
    public static readonly Color Ink = Color.FromHex("#2B2B2B");
    public static readonly Color Guide = Color.FromHex("#D8D1C4");
    public static readonly Color Sun = Color.FromHex("#FFD45C");
    public static readonly Color Tangerine = Color.FromHex("#FFA14A");
    public static readonly Color Sky = Color.FromHex("#8FD3F4");
    public static readonly Color Grass = Color.FromHex("#9BD770");

    public const string LevelLabel = "关卡 12";

    /// <summary>Builds the scene into the active scene; the camera shows 200 world units of height.</summary>
    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 100f;
        camera.BackgroundColor = Paper;

        var sun = new GameObject("Sun").AddComponent<SpriteRenderer>();
        // The density makes the 128-pixel texture 34 world units wide; a new texture size must
        // change in both places to keep that width.
        sun.Sprite = new Sprite(SunTexture(128), pixelsPerUnit: 128f / 34f);
        sun.Transform.Position = new Vector3(-24f, 50f, 0f);
        sun.SortingOrder = 1;

        var hill = new GameObject("Hill").AddComponent<MeshRenderer>();
        var hillBase = new Vector2(0f, -62f);
        hill.Mesh = HillMesh(hillBase, 46f, 40f);
        var hillMaterial = new Material(ShaderNames.Sprite) { Name = "Hill", MainTexture = StripeTexture(32) };
        // The mesh's uv runs from 0 to 1, so this repeats the stripes three times across and twice
        // up, which relies on the texture's Repeat wrap mode.
        hillMaterial.SetTextureScale(ShaderProperties.MainTex, new Vector2(3f, 2f));
        hill.SharedMaterial = hillMaterial;
        hill.SortingOrder = 0;

        Line("Hill outline", HillOutline(hillBase, 46f, 40f), 1.6f, Ink, reveal: 2f, order: 5, loop: true);
        // Both lines below take this one array, so the pencil line lies exactly over its guide.
        var path = WavePath(new Vector2(-40f, 2f), 80f, 10f, 64);
        // Past 1 so the guide shows whole; the pencil line on top shows its first half.
        Line("Guide line", path, 2.4f, Guide, reveal: 2f, order: 10);
        Line("Pencil line", path, 2.4f, Ink, reveal: 0.5f, order: 11);

        var canvas = Canvas.Create("Interface");
        var label = RectTransform.Create("Level label", canvas.Transform);
        label.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(700f, 120f), new Vector2(0.5f, 0.5f));
        var text = label.GameObject.AddComponent<Text>();
        text.Value = LevelLabel;
        text.FontSize = 72f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Ink;
    }

    private static LineRenderer Line(string name, Vector2[] points, float width, Color color, float reveal, int order, bool loop = false)
    {
        var line = new GameObject(name).AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.Width = width;
        line.Loop = loop;
        // Each line gets its own material because reveal and colour are stored on it; with a
        // shared one, the guide would take the pencil line's half reveal.
        var material = new Material(ShaderNames.LineReveal) { Name = name };
        material.SetFloat(ShaderProperties.DrawUVDistance, reveal);
        material.SetColor(ShaderProperties.Color, color);
        line.SharedMaterial = material;
        line.SortingOrder = order;
        return line;
    }

    /// <summary>A sun disc with a darker rim and eight rounded rays, on a transparent ground.</summary>
    public static Texture2D SunTexture(int size)
    {
        var tex = new Texture2D(size, size) { Name = "Sample sun" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Position of the pixel's centre measured from the middle in radii, so the shape
                // constants below hold for any texture size.
                var p = new Vector2(x + 0.5f - r, y + 0.5f - r) / r;
                float d = p.Length();
                float angle = MathF.Atan2(p.Y, p.X);
                // The outer edge swings between 0.78 and 0.98 of the radius, peaking eight times a
                // turn. Clamping flattens the gaps between rays and the cube narrows the peaks.
                float ray = 0.78f + 0.2f * MathF.Pow(MathF.Max(0f, MathF.Cos(angle * 8f)), 3f);
                float disc = Coverage((0.6f - d) * r);
                float rim = Coverage((0.66f - d) * r);
                // The rays start at 0.64, just inside the rim's 0.66 edge, so the two overlap
                // without a gap.
                float rays = Coverage((ray - d) * r) * (d > 0.64f ? 1f : 0f);
                var c = Color.Clear;
                c = Over(c, Tangerine.WithAlpha(MathF.Max(rim, rays)));
                c = Over(c, Sun.WithAlpha(disc));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Soft diagonal bands of sky and grass that tile seamlessly.</summary>
    public static Texture2D StripeTexture(int size)
    {
        var tex = new Texture2D(size, size) { Name = "Sample stripes", WrapMode = WrapMode.Repeat };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Moving a full texture width or height adds exactly 1 to the phase, a whole sine
                // turn, so opposite edges match when tiled.
                float phase = (x + y) / (float)size;
                float t = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
                // Rounding leaves four blend steps: 0, 1/3, 2/3 and 1, from pure grass to pure
                // sky.
                tex.SetPixel(x, y, Color.Lerp(Grass, Sky, MathF.Round(t * 3f) / 3f));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A rounded hill: a half-ellipse fan with uv following its bounding box.</summary>
    public static Mesh HillMesh(Vector2 baseCentre, float halfWidth, float height)
    {
        var rim = HillOutline(baseCentre, halfWidth, height);
        var vertices = new Vector2[rim.Length + 1];
        vertices[0] = baseCentre;
        rim.CopyTo(vertices, 1);
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            // Gives u 0 at the left end, 0.5 at the centre and 1 at the right; v is 0 on the base
            // and 1 at the top. Half-width and height must not be zero.
            uv[i] = new Vector2((vertices[i].X - baseCentre.X + halfWidth) / (2f * halfWidth), (vertices[i].Y - baseCentre.Y) / height);
        }
        // 33 rim points give 32 triangles. None joins the last point to the first, as both lie on
        // the base line through the centre.
        var triangles = new int[(rim.Length - 1) * 3];
        for (int i = 0; i + 1 < rim.Length; i++)
        {
            triangles[i * 3] = 0;
            // Rim point i sits at vertex i + 1, because vertex 0 is the fan's centre.
            triangles[i * 3 + 1] = i + 1;
            triangles[i * 3 + 2] = i + 2;
        }
        var mesh = new Mesh { Name = "Hill" };
        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>The hill's edge: the arch from right to left, closed by the base.</summary>
    public static Vector2[] HillOutline(Vector2 baseCentre, float halfWidth, float height)
    {
        const int segments = 32;
        var points = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            // With base (0, -62), half-width 46 and height 40, point 0 is (46, -62), point 16 is
            // (0, -22) and point 32 is (-46, -62).
            points[i] = baseCentre + new Vector2(MathF.Cos(a) * halfWidth, MathF.Sin(a) * height);
        }
        return points;
    }

    /// <summary>One and a half sine waves from <paramref name="start"/>, <paramref name="length"/> wide.</summary>
    public static Vector2[] WavePath(Vector2 start, float length, float amplitude, int points)
    {
        var path = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            // Dividing by one less than the count puts the last point at exactly t = 1; at least
            // two points are needed, since one gives 0/0.
            float t = i / (points - 1f);
            path[i] = start + new Vector2(t * length, MathF.Sin(t * MathF.PI * 3f) * amplitude);
        }
        return path;
    }

    /// <summary>
    /// Takes the distance inside an edge in pixels: 0 gives half coverage, and the ramp from clear
    /// to full is one pixel wide.
    /// </summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static Color Over(Color below, Color above)
    {
        // Colours here are not premultiplied, so the weighted sum is divided by the combined
        // alpha. Half-opaque over opaque gives alpha 1 and an even mix of both.
        float a = above.A + below.A * (1f - above.A);
        // Two clear layers would otherwise divide by zero.
        if (a <= 0f) return Color.Clear;
        float k = below.A * (1f - above.A);
        return new Color((above.R * above.A + below.R * k) / a, (above.G * above.A + below.G * k) / a, (above.B * above.A + below.B * k) / a, a);
    }
}

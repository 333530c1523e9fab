using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// A round-capped line through points in its own rectangle's local space (canvas units), drawn
/// up to <see cref="RevealedLength"/> along its length: a pen line drawn on the interface. It
/// never takes the pointer.
/// </summary>
public sealed class UiLine : Graphic
{
    private const int CapSegments = 10;

    private Vector2[] points = [];
    private float[] cumulative = [0f];
    private float revealedLength = float.PositiveInfinity;

    private readonly List<Vector2> positions = new(256);
    private readonly List<Vector2> uvs = new(256);
    private readonly List<int> triangles = new(512);
    private readonly List<Vector2> shown = new(256);

    /// <summary>Line width in canvas units.</summary>
    public float Width { get; set; } = 12f;

    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Length of the whole line, in canvas units.</summary>
    public float TotalLength => cumulative[^1];

    /// <summary>How much of the line shows, from its first point; all of it by default.</summary>
    public float RevealedLength
    {
        get => revealedLength;
        set => revealedLength = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public void SetPoints(ReadOnlySpan<Vector2> line)
    {
        points = line.ToArray();
        cumulative = new float[Math.Max(1, points.Length)];
        for (int i = 1; i < points.Length; i++) cumulative[i] = cumulative[i - 1] + Vector2.Distance(points[i - 1], points[i]);
    }

    /// <summary>The point <paramref name="distance"/> along the line (clamped to its ends).</summary>
    public Vector2 PointAt(float distance)
    {
        if (points.Length == 0) return Vector2.Zero;
        if (distance <= 0f) return points[0];
        for (int i = 1; i < points.Length; i++)
        {
            if (cumulative[i] < distance) continue;
            float seg = cumulative[i] - cumulative[i - 1];
            float t = seg > 0f ? (distance - cumulative[i - 1]) / seg : 1f;
            return Vector2.Lerp(points[i - 1], points[i], t);
        }
        return points[^1];
    }

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public override bool Raycast(Vector2 localPoint) => false;

    internal override void Draw(UiDrawContext context, in Matrix4x4 toScreen, Color tint)
    {
        if (points.Length == 0 || revealedLength <= 0f) return;
        Build();
        if (triangles.Count < 3) return;
        context.DrawMesh(this, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), null, RectTransform.Rect, toScreen, Color * tint);
    }

    /// <summary>The shown part as a ribbon with mitred joints (limited on sharp turns) and a disc at each end.</summary>
    private void Build()
    {
        positions.Clear();
        uvs.Clear();
        triangles.Clear();
        float half = Width / 2f;
        shown.Clear();
        shown.Add(points[0]);
        for (int i = 1; i < points.Length; i++)
        {
            if (cumulative[i] <= revealedLength)
            {
                shown.Add(points[i]);
                continue;
            }
            shown.Add(PointAt(revealedLength));
            break;
        }
        for (int i = 0; i < shown.Count; i++)
        {
            var normal = JointNormal(shown, i, out float stretch);
            positions.Add(shown[i] + normal * half * stretch);
            positions.Add(shown[i] - normal * half * stretch);
            uvs.Add(new Vector2(0.5f, 0.5f));
            uvs.Add(new Vector2(0.5f, 0.5f));
            if (i == 0) continue;
            int b = 2 * i;
            triangles.Add(b - 2);
            triangles.Add(b - 1);
            triangles.Add(b);
            triangles.Add(b - 1);
            triangles.Add(b + 1);
            triangles.Add(b);
        }
        Disc(shown[0], half);
        Disc(shown[^1], half);
    }

    private static Vector2 JointNormal(List<Vector2> line, int i, out float stretch)
    {
        stretch = 1f;
        var before = i > 0 ? SegmentNormal(line[i - 1], line[i]) : Vector2.Zero;
        var after = i + 1 < line.Count ? SegmentNormal(line[i], line[i + 1]) : Vector2.Zero;
        if (before == Vector2.Zero) return after;
        if (after == Vector2.Zero) return before;
        var sum = before + after;
        if (sum.LengthSquared() < 1e-8f) return before;
        var n = Vector2.Normalize(sum);
        // The mitre grows as the turn sharpens; beyond twice the width it would spike, so it stops there.
        stretch = 1f / Math.Max(Vector2.Dot(n, before), 0.5f);
        return n;
    }

    private static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 0.00001f ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
    }

    private void Disc(Vector2 centre, float radius)
    {
        int start = positions.Count;
        positions.Add(centre);
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int k = 0; k <= CapSegments; k++)
        {
            float a = MathF.Tau * k / CapSegments;
            positions.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            uvs.Add(new Vector2(0.5f, 0.5f));
            if (k == 0) continue;
            triangles.Add(start);
            triangles.Add(start + k);
            triangles.Add(start + k + 1);
        }
    }
}

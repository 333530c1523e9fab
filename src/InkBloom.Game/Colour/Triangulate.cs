using System.Numerics;
using InkBloom.Level;

namespace InkBloom.Colour;

/// <summary>
/// Ear clipping for the clockwise polygons the pictures are authored with: a walking corner and a
/// step budget of 7·n. A polygon that is not simple or not clockwise simply comes out with fewer
/// triangles. The level checker runs the very same clipping, so one implementation serves both.
/// </summary>
public static class Triangulate
{
    /// <summary>Appends triangle indices (into <paramref name="vertices"/>) to <paramref name="triangles"/>.</summary>
    public static void Execute(IReadOnlyList<Vector2> vertices, List<int> triangles) => PolygonGeometry.EarClip(vertices, triangles);

    /// <summary>A clockwise (or straight) turn A → B → C.</summary>
    public static bool TriangleIsClockwise(Vector2 a, Vector2 b, Vector2 c) => PolygonGeometry.TriangleIsClockwise(a, b, c);

    /// <summary>Strictly inside: a point on an edge is not inside.</summary>
    public static bool TriangleContainsPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 p) => PolygonGeometry.TriangleContainsPoint(a, b, c, p);
}

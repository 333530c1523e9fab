using System.Numerics;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Rendering;

public sealed class LineStripTests
{
    private static Mesh Build(Vector3[] points, float width = 2f, bool loop = false)
    {
        var mesh = new Mesh();
        LineStrip.Build(mesh, points, width, Color.White, loop);
        return mesh;
    }

    [Fact]
    public void UGrowsByLengthFromZeroAtTheFirstPointToOneAtTheLast()
    {
        // 30 units right, then 10 up: the corner is three quarters along.
        var mesh = Build([new(0, 0, 0), new(30, 0, 0), new(30, 10, 0)]);
        var v = mesh.Vertices.ToArray();
        var uv = mesh.Uv.ToArray();
        for (int i = 0; i < v.Length; i++)
        {
            if (MathF.Abs(v[i].X) < 1.01f && v[i].Y < 1.01f) Assert.Equal(0f, uv[i].X, 4);
            if (MathF.Abs(v[i].Y - 10f) < 1.01f && v[i].X > 28.9f) Assert.Equal(1f, uv[i].X, 4);
        }
        float cornerU = Enumerable.Range(0, v.Length).Where(i => Vector2.Distance(new(v[i].X, v[i].Y), new(30, 0)) < 1.01f).Select(i => uv[i].X).Distinct().Single();
        Assert.Equal(0.75f, cornerU, 4);
        Assert.All(uv, t => Assert.InRange(t.Y, 0f, 1f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FewerThanTwoPointsGiveNothing(int count)
    {
        var mesh = Build(Enumerable.Repeat(new Vector3(4, 4, 0), count).ToArray());
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void RepeatedAndNonFinitePointsAreSkipped()
    {
        var mesh = Build([new(0, 0, 0), new(0, 0, 0), new(float.NaN, 0, 0), new(10, 0, 0), new(10, 0, 0)]);
        // One segment: one quad of four triangles (split along its middle), no join.
        Assert.Equal(12, mesh.IndexCount);
        Assert.Equal(1f, mesh.Uv.ToArray().Max(t => t.X), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AWidthThatIsNotPositiveDrawsNothing(float width) => Assert.Equal(0, Build([new(0, 0, 0), new(5, 0, 0)], width).IndexCount);

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(170f)]
    public void TheOutsideOfABendIsFilled(float turnDegrees)
    {
        // A thick line bends at the origin; the pixel just outside the corner, on the far side of
        // the turn, lies in the round join and must be covered.
        using var host = new HeadlessHost(64, 64, resetEngine: true);
        var device = host.UseCpuRenderer();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 32;
        cam.BackgroundColor = Color.Black;
        float a = turnDegrees * MathF.PI / 180f;
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new Vector3[] { new(-20, 0, 0), Vector3.Zero, new(MathF.Cos(a) * 20, MathF.Sin(a) * 20, 0) });
        line.Width = 10f;
        line.SharedMaterial = new Material(ShaderNames.Sprite);
        SceneRenderPass.Render();
        // The outer side points away from the turn, half between both segment normals.
        var n0 = new Vector2(0, 1);
        var n1 = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var outer = -Vector2.Normalize(n0 + n1) * MathF.Sign(turnDegrees) * 4f;
        var shot = (device.ScreenWidth, device.ScreenHeight, device.ReadScreen());
        RenderChecks.Near(Color.White, RenderChecks.ScreenAt(shot, outer.X, outer.Y), where: $"outside corner of a {turnDegrees} degree turn");
    }

    [Fact]
    public void NormalsPointOutOfTheLine()
    {
        // 20 units right, then a left turn straight up, width 4.
        var mesh = Build([new(0, 0, 0), new(20, 0, 0), new(20, 20, 0)], width: 4f);
        var v = mesh.Vertices.ToArray();
        var n = mesh.Normals.ToArray();
        Assert.Equal(v.Length, n.Length);
        static bool OnLine(Vector2 m) => (MathF.Abs(m.Y) < 1e-3f && m.X > -1e-3f && m.X < 20.001f) || (MathF.Abs(m.X - 20f) < 1e-3f && m.Y > -1e-3f && m.Y < 20.001f);
        int edgeVertices = 0;
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(0f, n[i].Z);
            var way = new Vector2(n[i].X, n[i].Y);
            var p = new Vector2(v[i].X, v[i].Y);
            if (way == Vector2.Zero)
            {
                // Only points on the middle line have no way out.
                Assert.True(OnLine(p), $"vertex {p} off the middle line has no normal");
                continue;
            }
            edgeVertices++;
            Assert.Equal(1f, way.Length(), 4);
            // The vertex lies half a width out from the middle line, the way its normal says.
            Assert.True(OnLine(p - way * 2f), $"vertex {p} with normal {way} is not half a width from the line");
        }
        // Two segments with two edge corners at each end, and the rim of the join.
        Assert.True(edgeVertices >= 10, $"{edgeVertices} vertices on the edges");
    }

    [Fact]
    public void ALoopClosesBackToTheFirstPoint()
    {
        var square = new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0) };
        var open = Build(square);
        var closed = Build(square, loop: true);
        // The closing side runs down from (0, 10) to (0, 0), its edges one unit either side.
        static bool Has(Mesh m, Vector2 at) => m.Vertices.ToArray().Any(p => Vector2.Distance(new Vector2(p.X, p.Y), at) < 1e-4f);
        Assert.True(Has(closed, new(-1, 10)) && Has(closed, new(-1, 0)));
        Assert.False(Has(open, new(-1, 10)));
        // u still ends at 1, now back at the first point, after 40 units.
        var uv = closed.Uv.ToArray();
        var v = closed.Vertices.ToArray();
        Assert.Equal(1f, uv.Max(t => t.X), 4);
        Assert.Equal(0.75f, uv[Array.FindIndex(v, p => Vector2.Distance(new Vector2(p.X, p.Y), new(-1, 10)) < 1e-4f)].X, 4);
    }

    [Fact]
    public void TheRendererRebuildsItsStripOnlyWhenTheLineChanges()
    {
        using var host = new HeadlessHost(32, 32);
        new GameObject("cam").AddComponent<Camera>();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new Vector2[] { new(0, 0), new(3, 0) });
        SceneRenderPass.Render();
        var strip = line.strip!;
        int version = strip.Version;
        SceneRenderPass.Render();
        Assert.Equal(version, strip.Version);
        line.Width = 3f;
        SceneRenderPass.Render();
        Assert.NotEqual(version, strip.Version);
    }
}

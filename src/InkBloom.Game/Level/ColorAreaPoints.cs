using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>Authored data of one colour area: its offered colours, right colour, start and coverage points.</summary>
public sealed class ColorAreaPoints : Component
{
    public int order;
    public Color colorA = new(1f, 0f, 0f, 1f);
    public Color colorB = new(1f, 0f, 0f, 1f);
    public Color colorC = new(1f, 0f, 0f, 1f);
    public int accurateColorIndex;
    public Vector2 startPoint;
    public List<Vector2> points = [];
}

/// <summary>An area that is only shown: filled with its colour from the start, at its place in the drawing order.</summary>
public sealed class DecorAreaFill : Component
{
    public int order;
    public Color color = Color.White;
}

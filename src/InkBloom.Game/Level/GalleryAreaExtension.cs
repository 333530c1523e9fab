using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>Camera framing of one step of a gallery picture.</summary>
public sealed class GalleryAreaExtension : Component
{
    public int targetOrthographicSize;
    public Vector2 positionCameraFit;
}

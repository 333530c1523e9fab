namespace InkBloom.Level;

/// <summary>
/// The play screen's measures a picture must fit: the picture checks size pictures by them, and
/// the play scene and its screen are laid out with them.
/// </summary>
public static class PlayLayout
{
    /// <summary>The largest camera size, in world units (pictures are drawn on 200 × 200).</summary>
    public const float MaxCameraSize = 200f;

    /// <summary>Height of the top bar with its button row, and of the bottom controls, in canvas units.</summary>
    public const float TopReserved = 372f;
    public const float BottomReserved = 330f;
}

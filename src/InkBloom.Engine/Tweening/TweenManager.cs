namespace InkBloom.Engine.Tweening;

/// <summary>Drives every live tween once per frame.</summary>
internal static class TweenManager
{
    public static void Tick()
    {
    }

    public static void Reset()
    {
    }
}

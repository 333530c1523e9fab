using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;

namespace InkBloom.Colour;

public sealed partial class ColorArea
{
    /// <summary>World units per repeat of the hint pattern.</summary>
    public const float PatternTileUnits = 5f;

    /// <summary>Shows or hides the pulsing hint pattern; hiding it also pins this area's own paint texture.</summary>
    public void SetPatternEnabled(bool flag)
    {
        var material = patternRenderer?.SharedMaterial;
        if (patternRenderer is null || material is null) return;

        patternRenderer.GameObject.SetActive(flag);
        KillPatternTweens(material);
        if (flag)
        {
            material.SetFloat(shaderId_Alpha, 0f);
            material.SetVector(shaderId_MainTex_ST, new Vector4(size.X / PatternTileUnits, size.Y / PatternTileUnits, 0f, 0f));
            PulsePattern(material);
        }
        else
        {
            meshRenderer?.GetPropertyBlock().SetTexture(shaderId_MainTex, renderTexture);
        }
    }

    private void StopPatternTweens()
    {
        // The pattern material is shared; only the area whose pattern is showing owns its pulse.
        if (patternRenderer is { } r && r.GameObject.ActiveSelf && r.SharedMaterial is { } m) KillPatternTweens(m);
    }

    /// <summary>Seconds from invisible to full strength; the pulse then swings back the same way.</summary>
    public const float PatternPulseSeconds = 1f;

    private static void KillPatternTweens(Material material) => Tween.Kill(material);

    private static void PulsePattern(Material material)
        => material.DOFloat(1f, shaderId_Alpha, PatternPulseSeconds).SetLoops(-1, LoopType.Yoyo);
}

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
        ColorAid.Changed -= OnColorAidChanged;
        if (!flag) ShowPatternLook();
        if (flag)
        {
            material.SetFloat(shaderId_Alpha, 0f);
            material.SetVector(shaderId_MainTex_ST, new Vector4(size.X / PatternTileUnits, size.Y / PatternTileUnits, 0f, 0f));
            ShowPatternLook();
            ColorAid.Changed += OnColorAidChanged;
            PulsePattern(material);
        }
        else
        {
            meshRenderer?.GetPropertyBlock().SetTexture(shaderId_MainTex, renderTexture);
        }
    }

    /// <summary>The pattern shows the symbol of the right colour's button while the colour aid is on.</summary>
    public bool PatternShowsSymbol { get; private set; }

    /// <summary>
    /// With the colour aid on, the right button's symbol over the hatching, on a grid sized to the
    /// area and placed so that one symbol sits on the area's start point, well inside it.
    /// </summary>
    private void ShowPatternLook()
    {
        bool symbol = ColorAid.IsEnabled && rightColorIndex is >= 0 and < ColorAidSymbols.Count && patternRenderer is { } p && p.GameObject.ActiveSelf;
        PatternShowsSymbol = symbol;
        if (aidRenderer is null) return;
        aidRenderer.GameObject.SetActive(symbol);
        if (!symbol) return;
        var block = aidRenderer.GetPropertyBlock();
        block.SetTexture(shaderId_MainTex, ColorAidSymbols.Pattern(rightColorIndex));
        block.SetVector(shaderId_MainTex_ST, ColorAidSymbols.PatternTiling(size, center, startPos));
    }

    private void OnColorAidChanged(bool on)
    {
        if (IsAlive) ShowPatternLook();
    }

    private void StopPatternTweens()
    {
        ColorAid.Changed -= OnColorAidChanged;
        // The pattern material is shared; only the area whose pattern is showing owns its pulse.
        if (patternRenderer is { } r && r.GameObject.ActiveSelf && r.SharedMaterial is { } m) KillPatternTweens(m);
    }

    /// <summary>Seconds from invisible to full strength; the pulse then swings back the same way.</summary>
    public const float PatternPulseSeconds = 1f;

    private static void KillPatternTweens(Material material) => Tween.Kill(material);

    private static void PulsePattern(Material material)
        => material.DOFloat(1f, shaderId_Alpha, PatternPulseSeconds).SetLoops(-1, LoopType.Yoyo);
}

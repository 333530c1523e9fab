using System.Numerics;
using InkBloom.Colour;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The level being played, as built from its template: the template's copy, the outlines and
/// colour areas in their order with their camera bounds, the decorations, which outline and area
/// are current, and the record of the play. The controller owns one and empties it between levels.
/// </summary>
public sealed class LevelSession
{
    public LevelController? levelInstance;

    /// <summary>What the player did in this level, for the replay on the result card and the saved animation.</summary>
    public PlayRecord? playRecord;

    public readonly List<MasterOutline> masterOutlineInstances = [];
    public readonly List<Vector4> masterOutlineBounds = [];
    public readonly List<ColorArea> colorAreaInstances = [];
    public readonly List<Vector4> colorAreaBounds = [];
    public readonly List<ColorArea> unusedColorAreaInstances = [];
    public readonly List<MasterOutline> decorOutlines = [];
    public readonly List<SpriteRenderer> decorSprites = [];

    /// <summary>The colour spline of each gallery step, keyed like <see cref="colorAreaInstances"/>.</summary>
    public readonly List<Spline> galleryStepSplines = [];

    public MasterOutline? currentMasterOutline;
    public ColorArea? currentColorArea;
    public int currentMasterOutlineIndex;
    public int currentColorAreaIndex;

    /// <summary>The bound last given to the camera (minX, minY, maxX, maxY).</summary>
    public Vector4 currentBound;

    /// <summary>Takes the objects of a numbered level (or a picture of the player's own).</summary>
    public void Take(LevelBuild build)
    {
        masterOutlineInstances.AddRange(build.Outlines);
        masterOutlineBounds.AddRange(build.OutlineBounds);
        colorAreaInstances.AddRange(build.Areas);
        unusedColorAreaInstances.AddRange(build.UnusedAreas);
        colorAreaBounds.AddRange(build.AreaBounds);
        decorOutlines.AddRange(build.DecorLines);
        decorSprites.AddRange(build.DecorSprites);
        playRecord = new PlayRecord(masterOutlineInstances.Count, colorAreaInstances.Count);
    }

    /// <summary>Takes the objects of a gallery picture: one area per step.</summary>
    public void Take(GalleryBuild build)
    {
        colorAreaInstances.AddRange(build.Steps);
        galleryStepSplines.AddRange(build.StepSplines);
        // Keyed by step, not by colour spline: see GalleryBuild.
        colorAreaBounds.AddRange(build.StepBounds);
        unusedColorAreaInstances.AddRange(build.UnusedAreas);
        decorOutlines.AddRange(build.DecorLines);
        decorSprites.AddRange(build.DecorSprites);
    }

    /// <summary>Destroys the level's objects and forgets them (the indices stay until the next level sets them).</summary>
    public void Clear()
    {
        if (levelInstance is not null)
        {
            EngineObject.DestroyImmediate(levelInstance.GameObject);
            levelInstance = null;
        }
        foreach (var o in masterOutlineInstances) EngineObject.Destroy(o.GameObject);
        masterOutlineInstances.Clear();
        foreach (var a in colorAreaInstances) EngineObject.Destroy(a.GameObject);
        colorAreaInstances.Clear();
        foreach (var a in unusedColorAreaInstances) EngineObject.Destroy(a.GameObject);
        unusedColorAreaInstances.Clear();
        foreach (var d in decorOutlines) EngineObject.Destroy(d.GameObject);
        decorOutlines.Clear();
        decorSprites.Clear();
        playRecord = null;
        masterOutlineBounds.Clear();
        colorAreaBounds.Clear();
        galleryStepSplines.Clear();
    }
}

using InkBloom.Data;
using InkBloom.Level;
using InkBloom.Scenes;
using InkBloom.UI;

namespace InkBloom.Bench;

/// <summary>Which sample picture the game benchmarks play.</summary>
public static class SamplePictures
{
    /// <summary>The largest picture by outlines and coverage points: its index in the collection and its name.</summary>
    public static (int Index, string Name) Largest()
    {
        var collection = PlayScene.Content.levelCollection;
        int largest = 0;
        int largestSize = -1;
        for (int i = 0; i < collection.levelTemplates.Length; i++)
        {
            var t = collection.levelTemplates[i];
            int size = t.outlineSplines.Count * 100 + t.colorSplines.Sum(s => s.GetComponent<ColorAreaPoints>()?.points.Count ?? 0);
            if (size > largestSize)
            {
                largestSize = size;
                largest = i;
            }
        }
        return (largest, collection.levelTemplates[largest].GameObject.Name);
    }

    /// <summary>
    /// Plays level <paramref name="index"/> + 1 from its start, as the replay button would but
    /// without its advert: the result card goes, the top bar comes back, the level is built anew.
    /// </summary>
    public static void Replay(Script script, int index)
    {
        script.playUIController?.HideWin();
        script.playUIController?.ShowPlay();
        UserData.current.level = index + 1;
        script.ClearLevel();
        script.LoadLevel();
    }
}

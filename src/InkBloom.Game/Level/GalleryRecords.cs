using InkBloom.Data;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The player's progress records of the gallery pictures, one per picture id. Every reader and
/// writer goes through <see cref="Find"/>, so they all see the same record.
/// </summary>
public static class GalleryRecords
{
    /// <summary>The first record with this id (ordinal), or none.</summary>
    public static GalleryData? Find(List<GalleryData> records, string? id)
    {
        foreach (var r in records)
        {
            if (string.Equals(r.id, id, StringComparison.Ordinal)) return r;
        }
        return null;
    }

    /// <summary>
    /// Folds every later record of an id into the first one, keeping what the player achieved in
    /// either: finished, opened, and the further step. True when anything was folded.
    /// </summary>
    public static bool MergeDuplicates(List<GalleryData> records)
    {
        var first = new Dictionary<string, GalleryData>(StringComparer.Ordinal);
        bool merged = false;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (!first.TryGetValue(r.id ?? "", out var keep))
            {
                first[r.id ?? ""] = r;
                continue;
            }
            keep.isCompleted |= r.isCompleted;
            keep.isLock |= r.isLock;
            keep.stepLevel = Math.Max(keep.stepLevel, r.stepLevel);
            records.RemoveAt(i--);
            merged = true;
        }
        if (merged) Log.Warning("Gallery progress had several records for one picture; they were merged into one each.");
        return merged;
    }

    /// <summary>
    /// Says once a run that some records name no picture of the gallery (a damaged record, or one
    /// from another version). They are kept for a version that has them, and shown nowhere.
    /// </summary>
    public static void ReportUnknown(string what, IEnumerable<string?> stored, IEnumerable<string> known, HashSet<string> reported)
    {
        var have = new HashSet<string>(known, StringComparer.Ordinal);
        if (have.Count == 0) return;
        var unknown = stored.Where(id => id is not null && !have.Contains(id) && !reported.Contains(id)).Select(id => id!).Distinct(StringComparer.Ordinal).ToList();
        if (unknown.Count == 0) return;
        foreach (var id in unknown) reported.Add(id);
        Log.Warning($"{what}: {unknown.Count} stored record(s) of ids the game does not have (\"{UserData.Shown(unknown[0])}\"{(unknown.Count > 1 ? ", ..." : "")}); kept, but not shown.");
    }

    /// <summary>Appends a fresh record (not finished, not opened, step 0) for every item that has none; true when any was added.</summary>
    public static bool AddMissing(List<GalleryData> records, IEnumerable<GalleryItem> items)
    {
        bool added = false;
        foreach (var item in items)
        {
            if (Find(records, item.idGallery) is not null) continue;
            records.Add(new GalleryData(item.idGallery, false));
            added = true;
        }
        return added;
    }
}

namespace InkBloom.Data;

/// <summary>Progress of one gallery picture.</summary>
public sealed class GalleryData
{
    public string? id;
    public bool isCompleted;
    public bool isLock;
    public int stepLevel;

    public GalleryData()
    {
    }

    public GalleryData(string id, bool isLock)
    {
        this.id = id;
        this.isLock = isLock;
    }
}

/// <summary>Unlock state of one pen skin.</summary>
public sealed class SkinPenData
{
    public string? idPen;
    public bool isUnlocked;

    public SkinPenData()
    {
    }

    public SkinPenData(string idPen, bool isUnlocked)
    {
        this.idPen = idPen;
        this.isUnlocked = isUnlocked;
    }
}

/// <summary>Progress through one picture theme; the next template shown is <see cref="index"/> + 1.</summary>
public sealed class ThemeData
{
    public string? nameTheme;
    public int index;

    public ThemeData()
    {
    }

    public ThemeData(string nameTheme, int index)
    {
        this.nameTheme = nameTheme;
        this.index = index;
    }
}

/// <summary>How often a rewarded placement has paid out.</summary>
public sealed class RewardedAdCounter
{
    public string? id;
    public int count;

    public RewardedAdCounter()
    {
    }

    public RewardedAdCounter(string id, int count)
    {
        this.id = id;
        this.count = count;
    }
}

/// <summary>Ad impression counters kept with the player record.</summary>
public sealed class AdsData
{
    public int interstitialImpression;
    public int rewardedImpression;
    public int bannerAdSuccessImpression;
    public List<RewardedAdCounter> rewardedAdCounters = [];

    public int GetRewardedAdsCount(string id) => Find(id)?.count ?? 0;

    public void AddRewardedAdsCount(string id, int count)
    {
        var counter = Find(id);
        if (counter is null) rewardedAdCounters.Add(new RewardedAdCounter(id, count));
        else counter.count += count;
    }

    public void RemoveRewardedAdsCount(string id)
    {
        int at = rewardedAdCounters.FindIndex(c => string.Equals(c.id, id, StringComparison.Ordinal));
        if (at >= 0) rewardedAdCounters.RemoveAt(at);
    }

    private RewardedAdCounter? Find(string id) =>
        rewardedAdCounters.Find(c => string.Equals(c.id, id, StringComparison.Ordinal));
}

/// <summary>Kept so older and newer records share a shape; holds nothing yet.</summary>
public sealed class TempData
{
}

using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>One gallery picture as the gallery screen lists it.</summary>
[Serializable]
public sealed class GalleryItem
{
    public string idGallery = "";
    public Sprite? mainPicture;
    public Sprite? completedPicture;
    public bool isLockByAds;
    public bool isLockByDailyReward;
    public bool isLockByLevel;
    public int levelCompleteToUnlockl;
    public int totalStep;
}

/// <summary>One pen as the pen screen and the unlock popup list it.</summary>
[Serializable]
public sealed class PenSkinItem
{
    public string idPen = "";
    public Sprite? mainPicture;
    public bool isLockByAds;
    public bool isLockByDailyReward;
    public bool isLockByLevel;
    public int levelCompleteToUnlock;
    public Sprite? fullImagePen;
}

/// <summary>The records behind the gallery and pen screens, in display order.</summary>
public sealed class LevelGalleryUICollection
{
    public GalleryItem[] galleryItems = [];
    public PenSkinItem[] penSkinItems = [];

    /// <summary>The first record with this gallery id (ordinal), or none.</summary>
    public GalleryItem? GetGalleryItemTemplate(string id)
    {
        foreach (var item in galleryItems)
        {
            if (string.Equals(item.idGallery, id, StringComparison.Ordinal)) return item;
        }
        return null;
    }
}

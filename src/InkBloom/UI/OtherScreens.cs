using InkBloom.Engine;

namespace InkBloom.UI;

/// <summary>The gallery screen; the controller hands it two callbacks when the play scene starts.</summary>
public sealed class GalleryPopup : Component
{
    public Action<string>? OnPlayGallery;
    public Action? OnReloadNomalLevel;
}

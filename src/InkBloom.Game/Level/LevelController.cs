using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// A level template: the picture's curves and decoration pictures. The catalogue holds inactive
/// templates; the game plays a copy.
/// </summary>
public sealed class LevelController : Component
{
    public LevelTypeTheme levelTypeTheme;
    public LevelCountry levelCountry;
    public string slogan = "";
    public string idGallery = "";
    public Sprite? icon;
    public bool useColorBound;
    public List<Spline> outlineSplines = [];
    public List<Spline> colorSplines = [];
    public List<Spline> decorOutlineSplines = [];
    public List<SpriteRenderer> decorSprites = [];
}

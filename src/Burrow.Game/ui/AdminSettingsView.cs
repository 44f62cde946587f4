using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Tutorial pointers; a pointer other than <see cref="off"/> plays the animation state of its name.</summary>
public enum TutHand { off = 0, hand = 1, pickaxe = 2, shovel = 3 }

/// <summary>
/// The admin panel's switches and override colours for staging screenshots. They live in memory
/// only: every launch starts from the defaults below. The panel's screen lives in another part of
/// the class.
/// </summary>
public partial class AdminSettingsView : ViewScript
{
    public static AdminSettingsView? instance;

    public bool UIOn = true;
    public bool gravelOn = true;
    public bool solutionsOn;
    public bool camTiltOn;
    public bool overrideOn;
    public TutHand tutHand = TutHand.off;
    public int sandIndex;
    public int skinIndex;
    public Color sandColor = Color.White;
    public Color topColor, bottomColor, frameColor;
    public Color ballColor = Color.White;
    /// <summary>One material per ball skin; the source of <see cref="ballColor"/> when the skin changes.</summary>
    public List<Material> ballMaterials = new();

    protected override void Awake()
    {
        instance = this;
        base.Awake();
        CopyThemeColors(new Theme());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>At the panel's start: indices back to 0, the ball colour from skin 0, the board colours from the current theme.</summary>
    protected override void Start()
    {
        sandIndex = 0;
        skinIndex = 0;
        ballColor = Color.White;
        if (skinIndex < ballMaterials.Count) ballColor = ballMaterials[skinIndex].Color;
        // Before the first level is built there is no current theme yet: take the pack's first.
        var gm = GameManager.instance;
        var theme = gm?.theme ?? (gm?.themePack?.themeList.Count > 0 ? gm.themePack.themeList[0] : null) ?? new Theme();
        CopyThemeColors(theme);
    }

    void CopyThemeColors(Theme theme)
    {
        sandColor = theme.sandColor;
        topColor = theme.backgroundColor1;
        bottomColor = theme.backgroundColor2;
        frameColor = theme.frameColor;
    }

    /// <summary>The sand texture of the theme at <see cref="sandIndex"/> ("Sand/" + its path); null when there is none.</summary>
    public Texture? GetSandTexture()
    {
        var list = GameManager.instance?.themePack?.themeList;
        if (list == null || list.Count == 0) return null;
        var theme = list[((sandIndex % list.Count) + list.Count) % list.Count];
        return Resources.Shared.Load<Texture>("Sand/" + theme.path);
    }
}

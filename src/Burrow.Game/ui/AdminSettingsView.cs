using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The admin panel's view of the admin overrides: every switch and colour below reads and writes
/// <see cref="AdminOverrides.Current"/>, which a new panel resets to the defaults. The panel's
/// screen is built by the game interface.
/// </summary>
public sealed partial class AdminSettingsView : ViewScript
{
    public static AdminSettingsView? instance;

    AdminOverrides o = new();

    public bool UIOn { get => o.UIOn; set => o.UIOn = value; }
    public bool gravelOn { get => o.gravelOn; set => o.gravelOn = value; }
    public bool solutionsOn { get => o.solutionsOn; set => o.solutionsOn = value; }
    public bool camTiltOn { get => o.camTiltOn; set => o.camTiltOn = value; }
    public bool overrideOn { get => o.overrideOn; set => o.overrideOn = value; }
    public TutHand tutHand { get => o.tutHand; set => o.tutHand = value; }
    public int sandIndex { get => o.sandIndex; set => o.sandIndex = value; }
    public int skinIndex { get => o.skinIndex; set => o.skinIndex = value; }
    public Color sandColor { get => o.sandColor; set => o.sandColor = value; }
    public Color topColor { get => o.topColor; set => o.topColor = value; }
    public Color bottomColor { get => o.bottomColor; set => o.bottomColor = value; }
    public Color frameColor { get => o.frameColor; set => o.frameColor = value; }
    public Color ballColor { get => o.ballColor; set => o.ballColor = value; }
    /// <summary>One material per ball skin; the source of <see cref="ballColor"/> when the skin changes.</summary>
    public List<Material> ballMaterials = new();

    protected override void Awake()
    {
        instance = this;
        AdminOverrides.Current = o = new AdminOverrides();
        base.Awake();
        o.CopyThemeColors(new Theme());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (AdminOverrides.Current == o) AdminOverrides.Current = new AdminOverrides();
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
        o.CopyThemeColors(theme);
    }

    /// <summary>The sand texture of the theme at <see cref="sandIndex"/> ("Sand/" + its path); null when there is none.</summary>
    public Texture? GetSandTexture() => o.SandTexture(GameManager.instance?.themePack);
}

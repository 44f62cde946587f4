using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Tutorial pointers; a pointer other than <see cref="off"/> plays the animation state of its name.</summary>
public enum TutHand { off = 0, hand = 1, pickaxe = 2, shovel = 3 }

/// <summary>
/// The admin switches and override colours that stage the game for screenshots: the one source the
/// level build, digging, the camera, the pieces and the hint read. They live in memory only; every
/// run (and every new admin panel) starts from the defaults below. The admin panel writes them.
/// </summary>
public sealed class AdminOverrides
{
    /// <summary>The overrides of this run.</summary>
    public static AdminOverrides Current { get; set; } = new();

    /// <summary>Interface extras (level plate, level-complete extras, timed skip button, decorations) show.</summary>
    public bool UIOn = true;
    /// <summary>Animated cuts throw sand grains.</summary>
    public bool gravelOn = true;
    /// <summary>Hints cost no solution credit.</summary>
    public bool solutionsOn;
    /// <summary>The camera tilts while following tall boards.</summary>
    public bool camTiltOn;
    /// <summary>The next built level takes its sand texture and colours from the fields below; balls and baskets take <see cref="ballColor"/>.</summary>
    public bool overrideOn;
    public TutHand tutHand = TutHand.off;
    /// <summary>Theme whose sand texture the override uses.</summary>
    public int sandIndex;
    /// <summary>Ball skin forced on the next built level when above 0.</summary>
    public int skinIndex;
    public Color sandColor = Color.White;
    public Color topColor, bottomColor, frameColor;
    public Color ballColor = Color.White;
    /// <summary>Every stage card and level cell is presented open (the unlock-all button; this run only).</summary>
    public bool allLevelsUnlocked;

    /// <summary>The sand texture of the theme at <see cref="sandIndex"/> ("Sand/" + its path); null when the pack has no themes.</summary>
    public Texture? SandTexture(ThemePack? pack)
    {
        var list = pack?.themeList;
        if (list == null || list.Count == 0) return null;
        var theme = list[((sandIndex % list.Count) + list.Count) % list.Count];
        return Resources.Shared.Load<Texture>("Sand/" + theme.path);
    }

    /// <summary>The four board colours of a theme, as the override starts from.</summary>
    public void CopyThemeColors(Theme theme)
    {
        sandColor = theme.sandColor;
        topColor = theme.backgroundColor1;
        bottomColor = theme.backgroundColor2;
        frameColor = theme.frameColor;
    }
}

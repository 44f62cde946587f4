/*
 * Turns taps and typed text into changes of the override values behind the panel's properties, and
 * repaints the matching widgets. Show copies the whole state to the screen; afterwards each
 * handler changes its value first and then refreshes just the widgets that depend on it. Code that
 * sets a property directly must therefore refresh the screen itself. Colours go out through Hex
 * and come back through ParseHtmlColor, while the theme and skin steppers wrap around at both
 * ends.
 */
using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The admin panel's screen: a caption per switch, the sand and ball pickers, five colour fields
/// with swatches, and the unlock-all button. Its captions are the developer's own and stay in
/// English.
/// </summary>
public partial class AdminSettingsView
{
    /// <summary>
    /// Any of these widgets may be null: the handlers still change the state and skip only the
    /// drawing.
    /// </summary>
    public UIText? handLabel, sandLabel, ballLabel, solutionsLabel, gravelLabel, UILabel, cameraLabel, overrideLabel;
    public UIInputField? sandField, topField, bottomField, frameField, ballField;
    public UIImage? sandTip, topTip, bottomTip, frameTip, ballTip;
    public UIImage? sandImage;

    static string OnOff(string name, bool on) => name + (on ? " ON" : " OFF");

    public override void Show()
    {
        base.Show();
        if (handLabel != null) handLabel.Text = "Tutorial " + tutHand;
        if (solutionsLabel != null) solutionsLabel.Text = OnOff("∞ Solutions", solutionsOn);
        if (gravelLabel != null) gravelLabel.Text = OnOff("Gravel", gravelOn);
        if (UILabel != null) UILabel.Text = OnOff("Interface", UIOn);
        if (cameraLabel != null) cameraLabel.Text = OnOff("Tilt Camera", camTiltOn);
        RefreshOverride();
        ShowColor(sandField, sandTip, sandColor);
        ShowColor(topField, topTip, topColor);
        ShowColor(bottomField, bottomTip, bottomColor);
        ShowColor(frameField, frameTip, frameColor);
        ShowColor(ballField, ballTip, ballColor);
        ApplySandIndex();
        if (ballLabel != null) ballLabel.Text = ((Skin)skinIndex).ToString();
    }

    void RefreshOverride()
    {
        if (overrideLabel != null) overrideLabel.Text = OnOff("Override Colors", overrideOn);
    }

    /// <summary>A colour as six upper-case hexadecimal figures, without "#".</summary>
    public static string Hex(Color c)
    {
        // Rounds a channel to 0–255 and clamps it, so 1.2 gives 306, then 255, shown as FF.
        // Without the clamp it would print three digits and break the six-figure form. Alpha is
        // not written.
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return string.Create(CultureInfo.InvariantCulture, $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}");
    }

    static void ShowColor(UIInputField? field, UIImage? tip, Color c)
    {
        // Sets the text without a change notice, so a repaint does not count as the user's edit.
        field?.SetTextWithoutNotify(Hex(c));
        if (tip != null) tip.Color = c;
    }

    public void HandButtonTapped()
    {
        // Steps through the values 0 to 3 and back to 0; the 4 has to match the number of TutHand
        // values.
        tutHand = (TutHand)(((int)tutHand + 1) % 4);
        if (handLabel != null) handLabel.Text = "Tutorial " + tutHand;
    }

    public void SolutionsButtonTapped()
    {
        solutionsOn = !solutionsOn;
        if (solutionsLabel != null) solutionsLabel.Text = OnOff("∞ Solutions", solutionsOn);
    }

    public void GravelButtonTapped()
    {
        gravelOn = !gravelOn;
        if (gravelLabel != null) gravelLabel.Text = OnOff("Gravel", gravelOn);
    }

    public void UIButtonTapped()
    {
        UIOn = !UIOn;
        if (UILabel != null) UILabel.Text = OnOff("Interface", UIOn);
    }

    public void ScrollButtonTapped()
    {
        camTiltOn = !camTiltOn;
        if (cameraLabel != null) cameraLabel.Text = OnOff("Tilt Camera", camTiltOn);
    }

    public void OverrideButtonTapped()
    {
        overrideOn = !overrideOn;
        RefreshOverride();
    }

    /// <summary>
    /// Flips the same switch as OverrideButtonTapped, but also redraws the sand label and preview.
    /// </summary>
    public void SandButtonTapped()
    {
        overrideOn = !overrideOn;
        RefreshOverride();
        ApplySandIndex();
    }

    /// <summary>
    /// At least 1 even with no manager, pack or themes, because StepSand divides by it.
    /// </summary>
    int ThemeCount => Math.Max(1, GameManager.instance?.themePack?.themeList.Count ?? 1);

    public void NextSandButtonTapped() => StepSand(1);
    public void PreviousSandButtonTapped() => StepSand(-1);

    /// <summary>
    /// Picking a sand always switches the override on, whereas StepBall leaves that switch alone.
    /// </summary>
    void StepSand(int step)
    {
        overrideOn = true;
        RefreshOverride();
        int n = ThemeCount;
        // The second modulo keeps a backward step in range: with 5 themes, 0 - 1 gives -1, then 4.
        sandIndex = ((sandIndex + step) % n + n) % n;
        ApplySandIndex();
    }

    /// <summary>The sand label and preview show the theme at <see cref="sandIndex"/>.</summary>
    void ApplySandIndex()
    {
        var list = GameManager.instance?.themePack?.themeList;
        if (list == null || list.Count == 0) return;
        // Wraps again because sandIndex can be set from outside to any number; the stored index is
        // left as it is.
        var theme = list[((sandIndex % list.Count) + list.Count) % list.Count];
        if (sandLabel != null) sandLabel.Text = theme.title;
        if (sandImage != null)
        {
            sandImage.Sprite = UIKit.Picture("Sand/" + theme.path);
            // The tint comes from the theme, not from the sandColor override, which stepping does
            // not change.
            sandImage.Color = theme.sandColor;
        }
    }

    public void NextBallButtonTapped() => StepBall(1);
    public void PreviousBallButtonTapped() => StepBall(-1);

    void StepBall(int step)
    {
        int n = PlayerData.SkinCount;
        skinIndex = ((skinIndex + step) % n + n) % n;
        if (ballLabel != null) ballLabel.Text = ((Skin)skinIndex).ToString();
        // A skin without a material keeps the previous ball colour.
        if (skinIndex < ballMaterials.Count) ballColor = ballMaterials[skinIndex].Color;
        ShowColor(ballField, ballTip, ballColor);
    }

    /// <summary>For this run: no adverts, free hints, every stage and level open.</summary>
    public void UnlockAllButtonTapped()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.playerData.no_ads = true;
            gm.HideBannerAd();
        }
        solutionsOn = true;
        if (solutionsLabel != null) solutionsLabel.Text = OnOff("∞ Solutions", solutionsOn);
        // Without a manager the flag goes on the current overrides instead.
        if (gm != null) gm.allLevelsUnlocked = true;
        else AdminOverrides.Current.allLevelsUnlocked = true;
        Log.Info("admin: every level unlocked for this run");
    }

    /// <summary>A colour field's text, read as "#" + text in any HTML form; an unreadable entry changes nothing.</summary>
    public void InputFieldChanged(UIInputField field)
    {
        // The text must come without its own "#": a second one is not a hex digit and is refused.
        var c = ParseHtmlColor("#" + field.Text);
        if (c == null) return;
        if (field == sandField) { sandColor = c.Value; Tint(sandTip, c.Value); }
        else if (field == topField) { topColor = c.Value; Tint(topTip, c.Value); }
        else if (field == bottomField) { bottomColor = c.Value; Tint(bottomTip, c.Value); }
        else if (field == frameField) { frameColor = c.Value; Tint(frameTip, c.Value); }
        else if (field == ballField) { ballColor = c.Value; Tint(ballTip, c.Value); }
    }

    static void Tint(UIImage? tip, Color c)
    {
        if (tip != null) tip.Color = c;
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"; null for anything else.</summary>
    public static Color? ParseHtmlColor(string text)
    {
        if (text.Length < 2 || text[0] != '#') return null;
        var s = text[1..];
        foreach (char ch in s)
            if (!Uri.IsHexDigit(ch)) return null;
        // Doubles each digit of a short form: "F80" becomes "FF8800". Five or seven digits fall
        // through to null.
        if (s.Length is 3 or 4)
            s = string.Concat(s.Select(ch => new string(ch, 2)));
        return s.Length is 6 or 8 ? Color.FromHex(s) : null;
    }
}

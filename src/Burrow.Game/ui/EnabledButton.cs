/*
 * Holds two components that restyle interface elements made elsewhere. EnabledButton keeps one
 * flag that both picks the colours and icon and decides whether Click passes on to clickEvent.
 * HideUI sets the alpha of its listed images and labels from the admin panel's switch.
 */
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>A button that draws an enabled and a disabled look (face, decoration, caption, icon) and clicks only while enabled.</summary>
public sealed class EnabledButton : Component
{
    public UIImage? buttonImage, tipImage, iconImage;
    public UIText? buttonText;
    public Color enabledColor = UIPalette.Green, disabledColor = UIPalette.Grey;
    public Color enabledTipColor = new(1f, 1f, 1f, 0.22f), disabledTipColor = new(1f, 1f, 1f, 0.1f);
    public Color enabledTextColor = UIPalette.White, disabledTextColor = new(1f, 1f, 1f, 0.75f);
    public Sprite? enabledIcon, disabledIcon;
    public readonly UIEvent clickEvent = new();

    bool _interactable = true;

    public bool interactable
    {
        get => _interactable;
        set
        {
            // There is no early return for an unchanged value, so assigning it again repaints
            // elements or colours that were set after the last assignment.
            _interactable = value;
            if (buttonImage != null) buttonImage.Color = value ? enabledColor : disabledColor;
            if (tipImage != null) tipImage.Color = value ? enabledTipColor : disabledTipColor;
            if (buttonText != null) buttonText.Color = value ? enabledTextColor : disabledTextColor;
            if (iconImage != null)
            {
                var s = value ? enabledIcon : disabledIcon;
                // Without an icon for the new state the image keeps the sprite it has.
                if (s != null) iconImage.Sprite = s;
            }
        }
    }

    public void Click()
    {
        if (_interactable) clickEvent.Invoke();
    }
}

/// <summary>Decorative images and labels that vanish while the admin panel's interface switch is off.</summary>
public sealed class HideUI : Component
{
    public readonly List<UIImage> images = new();
    public readonly List<UIText> labels = new();

    protected override void OnEnable()
    {
        var admin = AdminSettingsView.instance;
        // Runs only on enabling, so a flipped switch shows the next time this object is enabled.
        // The alpha becomes exactly 0 or 1, replacing any partial transparency.
        if (admin == null) return;
        float a = admin.UIOn ? 1f : 0f;
        foreach (var i in images) i.Color = i.Color.WithAlpha(a);
        foreach (var l in labels) l.Color = l.Color.WithAlpha(a);
    }
}

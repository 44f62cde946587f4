using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The skip / free-solution offer: slides in from above the top edge, shrinks to a square at its
/// right end when the player touches the board, slides out when hidden.
/// </summary>
public sealed class SkipButton : Component
{
    /// <summary>The whole control, moved vertically between the shown and hidden positions.</summary>
    public UIRect? trn;
    /// <summary>The button face; its left anchor moves to shrink it.</summary>
    public UIRect? buttonTRN;
    public UIImage? tipImage;
    public UIText? label;
    public bool moving;
    public bool shrink;
    public bool isShowing;

    public const float HiddenY = 70f, ShownY = -35f;
    const string SlideSequence = "Slide", ShrinkSequence = "Shrink";

    protected override void Awake()
    {
        trn ??= GetComponent<UIRect>();
        if (trn != null) trn.AnchoredPosition = new Vector2(trn.AnchoredPosition.X, HiddenY);
    }

    bool Active => GameObject.ActiveInHierarchy;

    public void Show()
    {
        Log.Info("SkipButton:Show");
        if (isShowing || !Active) return;
        if (label != null)
            label.Text = GameView.FreeSolutions
                ? LocalizationManager.GetLocalizedValue("Solution.button", "Free Solution")
                : LocalizationManager.GetLocalizedValue("Skip.button", "Skip?");
        ResetButton();
        StartSequence(SlideSequence, Slide(ShownY));
        isShowing = true;
    }

    public void Hide()
    {
        if (moving || !isShowing || !Active) return;
        StartSequence(SlideSequence, Slide(HiddenY));
        isShowing = false;
    }

    public void HideNow()
    {
        StopSequence(SlideSequence);
        moving = false;
        SetY(HiddenY);
        isShowing = false;
    }

    public void Shrink()
    {
        if (shrink || !isShowing || !Active) return;
        StartSequence(ShrinkSequence, ShrinkRoutine());
    }

    /// <summary>Full width, label and decoration opaque again.</summary>
    public void ResetButton()
    {
        StopSequence(ShrinkSequence);
        if (buttonTRN != null) buttonTRN.AnchorMin = new Vector2(0f, buttonTRN.AnchorMin.Y);
        SetFade(1f);
        shrink = false;
    }

    /// <summary>The bounce that draws attention is left without effect.</summary>
    public void Bounce() { }

    void SetY(float y)
    {
        if (trn != null) trn.AnchoredPosition = new Vector2(trn.AnchoredPosition.X, y);
    }

    // Opacity 1 is each part's own alpha (the tip is a faint highlight), captured before the first fade.
    float? labelAlpha, tipAlpha;

    void SetFade(float a)
    {
        if (label != null)
        {
            labelAlpha ??= label.Color.A;
            label.Color = label.Color.WithAlpha(a * labelAlpha.Value);
        }
        if (tipImage != null)
        {
            tipAlpha ??= tipImage.Color.A;
            tipImage.Color = tipImage.Color.WithAlpha(a * tipAlpha.Value);
        }
    }

    IEnumerator Slide(float target)
    {
        moving = true;
        float from = trn?.AnchoredPosition.Y ?? target;
        float t = 0f;
        while (t < 1f)
        {
            t = Math.Min(1f, t + Time.DeltaTime);
            SetY(KvLerp.EaseInOutCubic(from, target, t, 1f));
            if (t >= 1f) break;
            yield return null;
        }
        SetY(target);
        moving = false;
        if (target == HiddenY) ResetButton();
    }

    IEnumerator ShrinkRoutine()
    {
        shrink = true;
        var size = buttonTRN?.Size ?? Vector2.One;
        float w = size.X, h = size.Y;
        float end = w > 0 ? 1f - h / w : 0f;
        float t = 0f;
        while (t < 1f)
        {
            t = Math.Min(1f, t + Time.DeltaTime);
            if (buttonTRN != null) buttonTRN.AnchorMin = new Vector2(1f - KvLerp.EaseInOutCubic(1f, w > 0 ? h / w : 1f, t, 1f), buttonTRN.AnchorMin.Y);
            SetFade(t >= 0.5f ? 0f : KvLerp.EaseInOutCubic(1f, 0f, t, 0.5f));
            if (t >= 1f) break;
            yield return null;
        }
        if (buttonTRN != null) buttonTRN.AnchorMin = new Vector2(end, buttonTRN.AnchorMin.Y);
        moving = false;
    }
}

/*
 * Setup fills the one shared dialog, chooses its button layout and shows it. A tap handler then
 * takes the stored action, runs it and hides the dialog, unless that action called Setup again.
 * Callers reach the dialog through the static instance, held from Awake until destruction.
 */
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The general dialog: title, body, an illustration and either one OK button or an accept/decline pair.</summary>
public sealed class PopupView : ViewScript
{
    public static PopupView? instance;

    public UIText? title, body;
    public UIButton? okButton, acceptButton, declineButton;
    public UIText? okButtonText, acceptButtonLabel, declineButtonLabel;
    public UIImage? illustrationImage;
    /// <summary>Shown in place of the illustration when its picture is missing.</summary>
    public UIText? illustrationGlyph;
    public Action? acceptAction, declineAction;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // Another popup may have taken over the field since, so only its current holder clears it.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Counts Setup calls so a tap handler can tell whether its action reopened the dialog: if it
    /// reads 3 before the action and 4 after, Hide is skipped.
    /// </summary>
    int setups;

    public void Setup(string titleText, string bodyText, string acceptText, string? declineText, Action? acceptAction, Action? declineAction, string illustrationName)
    {
        setups++;
        if (title != null) title.Text = titleText;
        if (body != null) body.Text = bodyText;
        if (okButtonText != null) okButtonText.Text = acceptText;
        if (acceptButtonLabel != null) acceptButtonLabel.Text = acceptText;
        var picture = UIKit.Picture("Illustrations/" + illustrationName);
        if (illustrationImage != null)
        {
            illustrationImage.Sprite = picture;
            illustrationImage.Enabled = picture != null;
        }
        if (illustrationGlyph != null) illustrationGlyph.GameObject.SetActive(picture == null);
        this.acceptAction = acceptAction;
        // Null and empty decline text both select the single OK button, and a decline action
        // passed with them is dropped.
        if (!string.IsNullOrEmpty(declineText))
        {
            if (declineButtonLabel != null) declineButtonLabel.Text = declineText;
            this.declineAction = declineAction;
            acceptButton?.GameObject.SetActive(true);
            declineButton?.GameObject.SetActive(true);
            okButton?.GameObject.SetActive(false);
        }
        else
        {
            this.declineAction = null;
            acceptButton?.GameObject.SetActive(false);
            declineButton?.GameObject.SetActive(false);
            okButton?.GameObject.SetActive(true);
        }
        Show();
    }

    public void OKButtonTapped()
    {
        var a = acceptAction;
        // Clearing comes before the call: a repeated tap then finds null, and an action that calls
        // Setup keeps the new action stored there, which clearing afterwards would erase.
        acceptAction = null;
        int before = setups;
        a?.Invoke();
        // An action that opened a new popup keeps it up.
        if (setups == before) Hide();
    }

    public void CancelButtonTapped()
    {
        var a = declineAction;
        declineAction = null;
        int before = setups;
        a?.Invoke();
        if (setups == before) Hide();
    }
}

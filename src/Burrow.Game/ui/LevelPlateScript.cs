/*
 * Fades a level caption in and out through the alpha of a UIGroup. Show fills in the texts and
 * badge, then starts a sequence that waits, fades in, holds and fades out, about 2.5 seconds in
 * all. Hide replaces it with a fade of the caller's length. Both sequences write the same alpha
 * and flags, so whichever starts stops the other first.
 */
using System.Collections;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The plate that briefly names the level and its difficulty when the level starts.</summary>
public sealed class LevelPlateScript : Component
{
    public UIText? levelLabel;
    public UIText? difficultyLabel;
    public UIImage? difficultyImage;
    /// <summary>Badges for difficulty 1, 2 and 3.</summary>
    public Sprite?[] sprites = new Sprite?[3];
    /// <summary>Badge colours for difficulty 1, 2 and 3, used when the badge has no picture.</summary>
    public Color[] badgeColors = { UIPalette.Green, UIPalette.Yellow, UIPalette.Red };
    /// <summary>
    /// True from Show until a fade-out begins, so Hide acts at most once per showing; isMoving
    /// stays true until the alpha is back at 0.
    /// </summary>
    public bool isShowing;
    public bool isMoving;
    /// <summary>Opacity of the whole plate; never takes touches.</summary>
    public UIGroup? fade;

    const string ShowSequence = "PlateShow", HideSequence = "PlateHide";

    protected override void Awake()
    {
        fade ??= GetComponent<UIGroup>() ?? GameObject.AddComponent<UIGroup>();
        fade.Alpha = 0f;
        fade.BlocksRaycasts = false;
        fade.Interactable = false;
    }

    public void Show(string levelText, int difficulty)
    {
        if (levelLabel != null) levelLabel.Text = levelText;
        if (fade != null) fade.Alpha = 0f;
        // Any other difficulty gives no word, so only the prefix shows, and the badge below stays
        // untouched.
        string word = difficulty switch { 3 => "HARD", 2 => "MEDIUM", 1 => "EASY", _ => "" };
        if (difficultyLabel != null)
            difficultyLabel.Text = LocalizationManager.GetLocalizedValue("DIFFICULTY: ", "DIFFICULTY: ")
                + (word.Length > 0 ? LocalizationManager.GetLocalizedValue(word, word) : "");
        if (difficulty >= 1 && difficulty <= 3 && difficultyImage != null)
        {
            // Difficulty 3 reads index 2, so both arrays need three entries.
            var s = sprites[difficulty - 1];
            if (s != null) difficultyImage.Sprite = s;
            else difficultyImage.Color = badgeColors[difficulty - 1];
        }
        StopSequence(ShowSequence);
        StopSequence(HideSequence);
        StartSequence(ShowSequence, ShowRoutine());
        isShowing = true;
        isMoving = true;
    }

    IEnumerator ShowRoutine()
    {
        yield return new WaitForSeconds(0.5f);
        for (float t = 0f; t < 0.3f;)
        {
            t += Time.DeltaTime;
            SetAlpha(KvLerp.LinearTween(0f, 1f, t, 0.3f));
            // Leaves in the frame that reaches the end, without waiting another; the assignment
            // after the loop sets the exact final alpha.
            if (t >= 0.3f) break;
            yield return null;
        }
        SetAlpha(1f);
        // The hold runs in real time, while the fades advance by Time.DeltaTime.
        yield return new WaitForSecondsRealtime(0.9f);
        // From here Hide does nothing and this fade-out finishes by itself.
        isShowing = false;
        for (float t = 0f; t < 0.8f;)
        {
            t += Time.DeltaTime;
            SetAlpha(KvLerp.LinearTween(1f, 0f, t, 0.8f));
            if (t >= 0.8f) break;
            yield return null;
        }
        SetAlpha(0f);
        isMoving = false;
    }

    /// <summary>Fades the plate out over <paramref name="duration"/> (a touch on the board cuts it short).</summary>
    public void Hide(float duration)
    {
        if (!isShowing || !GameObject.ActiveInHierarchy) return;
        StopSequence(ShowSequence);
        StopSequence(HideSequence);
        isShowing = false;
        StartSequence(HideSequence, HideRoutine(duration));
    }

    IEnumerator HideRoutine(float duration)
    {
        // A zero duration skips the loop and its division and goes straight to alpha 0. The cap
        // handles a last step past the end: 0.25 over 0.2 counts as 1, giving 0 and not -0.25.
        for (float t = 0f; t < duration;)
        {
            t += Time.DeltaTime;
            SetAlpha(1f - Math.Min(1f, t / duration));
            if (t >= duration) break;
            yield return null;
        }
        SetAlpha(0f);
        isMoving = false;
    }

    void SetAlpha(float a)
    {
        if (fade != null) fade.Alpha = a;
    }
}

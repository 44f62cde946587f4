using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The stage picker: a horizontal strip of stage cards that the player drags and flings; on release
/// it snaps to one card, taking the drag's speed into account. Arrow buttons step one card. After a
/// level completion opens a new stage, the picker centres the finished stage, glides to the new one
/// and reveals it.
/// </summary>
public sealed class StagePicker2 : Component, IDragHandler
{
    /// <summary>The content strip that holds the cards; only its x moves.</summary>
    public UIRect? rTRN;
    /// <summary>Makes one stage card inside the strip (the card template).</summary>
    public Func<Transform, StageScript>? cardTemplate;
    /// <summary>Width of a card, in canvas units.</summary>
    public float cardWidth = 380f;
    public readonly List<StageScript> stageSections = new();
    public float speedX;
    public float speedFactor = 13f;
    public float margin;
    public int index;
    public int lastIndex;
    public bool free = true;
    public SceneObject? leftButton, rightButton, closeButton;
    /// <summary>Canvas units per screen pixel.</summary>
    public float scale = 1f;
    public float aimPosX, fromPosX, fromTime, scrollDuration;
    public Vector2 pos;

    const string UnlockSequence = "UnlockSequence";

    static GameManager? GM => GameManager.instance;

    public StageScript Card(int i) => stageSections[i];

    /// <summary>Throws the old cards away and makes one per released stage, in a row.</summary>
    public void Init()
    {
        foreach (var card in stageSections)
            if (!card.IsDestroyed) Scene.DestroyImmediate(card.GameObject);
        stageSections.Clear();
        var gm = GM;
        var view = GetComponent<UIRect>();
        if (gm == null || rTRN == null || cardTemplate == null || view == null) return;
        var stages = gm.localDB.GetStages().ToList();
        int n = stages.Count;
        float viewWidth = view.Size.X;
        margin = (viewWidth - cardWidth) * 0.5f;
        rTRN.SizeDelta = new Vector2(2f * margin + cardWidth * n + 0.5f * margin * Math.Max(0, n - 1), rTRN.SizeDelta.Y);
        float pixels = view.ScreenRect.Width;
        scale = pixels > 0 ? viewWidth / pixels : 1f;
        var themes = gm.themePack.themeList;
        for (int i = 0; i < n; i++)
        {
            var stage = stages[i];
            var card = cardTemplate(rTRN.Transform);
            card.GameObject.Name = "stage" + i;
            Theme theme;
            if (stage.theme_index >= 0 && stage.theme_index < themes.Count) theme = themes[stage.theme_index];
            else
            {
                Log.Info("theme index was out of range");
                theme = themes.Count > 0 ? themes[0] : ThemePack.BuiltInTheme();
            }
            card.Setup(stage.id, i + 1, stage.title ?? "", theme, stage);
            stageSections.Add(card);
            var r = card.GetComponent<UIRect>()!;
            r.AnchoredPosition = new Vector2(CardX(i), 0f);
            bool locked = gm.localDB.IsStageLocked(stage.id);
            card.Init(locked, locked);
        }
    }

    /// <summary>The x of card <paramref name="i"/> in the strip.</summary>
    public float CardX(int i) => (cardWidth + 0.5f * margin) * i + margin;

    /// <summary>Presents the stage of the player's level, centred, with its cells shown.</summary>
    public void Setup()
    {
        var gm = GM;
        if (gm == null || rTRN == null) return;
        int stageId = gm.localDB.GetStageIDforLevel(gm.playerData.level_id);
        if (stageId > 0) index = stageId - 1;
        pos = rTRN.AnchoredPosition;
        if (index >= stageSections.Count)
        {
            Log.Info("Stage index " + stageId + " does not exist, for level id: " + gm.playerData.level_id);
            return;
        }
        pos.X = margin - CardX(index);
        rTRN.AnchoredPosition = pos;
        UpdateButtons();
        lastIndex = index;
        aimPosX = pos.X;
        fromPosX = pos.X;
        scrollDuration = 0f;
        for (int i = 0; i < stageSections.Count; i++)
            if (i != index) stageSections[i].HideNow();
        if (IsStageUnlocked(index)) stageSections[index].ShowNow();
        else stageSections[index].ShowUnlock();
    }

    public bool IsStageUnlocked(int stageIndex)
    {
        if (LevelCellScript.EverythingOpen) return true;
        if (stageIndex < 0 || stageIndex >= stageSections.Count) return false;
        var stage = stageSections[stageIndex].stage;
        return stage != null && GM != null && !GM.localDB.IsStageLocked(stage.id);
    }

    public void UpdateButtons()
    {
        leftButton?.SetActive(index > 0);
        rightButton?.SetActive(index < stageSections.Count - 1);
        closeButton?.SetActive(true);
    }

    // ---- dragging and snapping ----

    public void OnBeginDrag(PointerEvent e)
    {
        free = false;
        speedX = 0f;
        UpdateScroll();
    }

    public void OnDrag(PointerEvent e) => Drag(e.Delta.X);

    public void OnEndDrag(PointerEvent e) => EndDrag();

    /// <summary>One drag report of <paramref name="dx"/> screen pixels.</summary>
    public void Drag(float dx)
    {
        free = false;
        speedX = 0.7f * speedX + scale * 0.3f * dx;
        pos.X += dx * scale;
        UpdateScroll();
    }

    public void EndDrag()
    {
        free = true;
        var xs = new float[stageSections.Count];
        for (int i = 0; i < xs.Length; i++) xs[i] = CardX(i);
        ScrollToIndex(FlingTarget(xs, margin, pos.X, speedX, speedFactor, index));
    }

    /// <summary>
    /// The card a release lands on: the one nearest the strip's position pushed on by
    /// <paramref name="speedFactor"/> × the drag speed. On a tie the lower index wins.
    /// </summary>
    public static int FlingTarget(IReadOnlyList<float> cardX, float margin, float posX, float speedX, float speedFactor, int current)
    {
        int best = current;
        float bestValue = 10000f;
        for (int k = 0; k < cardX.Count; k++)
        {
            float v = MathF.Abs(cardX[k] - margin + posX + speedFactor * speedX);
            if (v < bestValue) { bestValue = v; best = k; }
        }
        return best;
    }

    /// <summary>Seconds a snap over that distance takes: 0.2 plus 0.01 per square-root unit.</summary>
    public static float SnapDuration(float fromPosX, float aimPosX) => 0.2f + 0.01f * MathF.Sqrt(MathF.Abs(fromPosX - aimPosX));

    public void ScrollToIndex(int to)
    {
        index = to;
        fromPosX = pos.X;
        fromTime = Time.GameTime;
        aimPosX = margin - CardX(to);
        scrollDuration = SnapDuration(fromPosX, aimPosX);
        free = true;
    }

    protected override void Update()
    {
        if (!free || rTRN == null) return;
        float t = Time.GameTime - fromTime;
        if (t < scrollDuration)
        {
            pos.X = KvLerp.EaseOutCubic(fromPosX, aimPosX, t, scrollDuration);
            UpdateScroll();
        }
        else
        {
            pos.X = aimPosX;
            rTRN.AnchoredPosition = pos;
            UpdateButtons();
        }
    }

    public void LeftButtonTapped()
    {
        index = Math.Max(0, index - 1);
        ScrollToIndex(index);
        UpdateButtons();
    }

    public void RightButtonTapped()
    {
        index = Math.Min(stageSections.Count - 1, index + 1);
        ScrollToIndex(index);
        UpdateButtons();
    }

    /// <summary>Moves the strip; when a new card was chosen its cells come in and the old card's go.</summary>
    public void UpdateScroll()
    {
        if (rTRN != null) rTRN.AnchoredPosition = pos;
        if (index == lastIndex || stageSections.Count == 0) return;
        if (index > stageSections.Count - 1)
        {
            Log.Info("index too high:" + index);
            index = stageSections.Count - 1;
        }
        if (lastIndex > stageSections.Count - 1)
        {
            Log.Info("lastIndex too high:" + lastIndex);
            lastIndex = stageSections.Count - 1;
        }
        stageSections[lastIndex].Hide();
        if (IsStageUnlocked(index)) stageSections[index].Show();
        else stageSections[index].ShowUnlock();
        lastIndex = index;
    }

    // ---- unlock sequence ----

    /// <summary>After a completion opened stage <paramref name="stageID"/>: centre the stage before it, glide over, reveal.</summary>
    public void Unlock(int stageID)
    {
        Setup();
        index = lastIndex = stageID - 1;
        free = false;
        if (index < 0 || index >= stageSections.Count) return;
        if (rTRN != null)
        {
            pos.X = margin - CardX(Math.Max(0, stageID - 2));
            rTRN.AnchoredPosition = pos;
        }
        leftButton?.SetActive(false);
        rightButton?.SetActive(false);
        closeButton?.SetActive(false);
        for (int i = 0; i < stageSections.Count; i++)
            if (i != index) stageSections[i].HideNow();
        // The new card wears its lock until the reveal takes it off.
        stageSections[index].Init(true, false);
        StopSequence(UnlockSequence);
        StartSequence(UnlockSequence, UnlockSteps());
    }

    IEnumerator UnlockSteps()
    {
        yield return new WaitForSeconds(0.5f);
        ScrollToIndex(index);
        yield return new WaitForSeconds(1.2f);
        var card = stageSections[index];
        card.Unlock();
        // The new stage's cells come in with the reveal.
        card.Show();
        card.nextLevelButton?.SetActive(true);
        UpdateScroll();
        free = true;
    }
}

/*
 * Builds the level-complete view: the card with its stars, reward row and buttons, then the effect
 * layers and the sound sources. BuildLevelCompleteView only creates the parts and stores them in
 * LevelCompleteView's fields; texts such as the level and the reward start as placeholders for the
 * view to fill. Sound makes the two effect sources, while the music source is borrowed from the
 * game manager.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The level-complete view.
public static partial class GameUI
{
    static void BuildLevelCompleteView(Transform parent, UIManager ui)
    {
        var (view, c) = View<LevelCompleteView>(parent, "LevelCompleteView");
        var t = c.Transform;
        // The dim takes every touch: nothing under the panel (the board, the in-game buttons) reacts.
        Dim(t, blocks: true);
        var card = Card(t, "Panel", new Vector2(0.5f, 0.55f), new Vector2(400, 460));
        // Card returns the inner face, so the node above it is taken as the panel; acting on that
        // node affects the card and all its content.
        var panel = card.Transform.Parent!.SceneObject;
        view.standardView = panel;
        var ct = card.Transform;

        // Three painted stars riding over the panel's top edge, the middle one larger.
        var starsRow = UIKit.Node(ct, "Stars");
        starsRow.Place(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(300, 110), new Vector2(0.5f, 1f));
        var starSprite = UIKit.Picture("Effects/Star");
        // The stars are decoration: they go with the admin panel's interface switch.
        var hide = starsRow.GameObject.AddComponent<HideUI>();
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 110f : 84f;
            var s = UIKit.Node(starsRow.Transform, "Star" + i);
            // The anchors put the stars at 0.18, 0.5 and 0.82 of the row's width, with the middle
            // one higher.
            s.Place(new Vector2(0.18f + 0.32f * i, i == 1 ? 0.55f : 0.42f), Vector2.Zero, new Vector2(size, size));
            // Gives turns of 0.2, 0 and -0.2 radians, so the outer stars lean away from the
            // upright middle one.
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (1 - i) * 0.2f);
            var img = s.GameObject.AddComponent<UIImage>();
            img.Sprite = starSprite;
            // White leaves the picture's own colours untouched; without a picture the plain image
            // is tinted yellow so that it still shows up.
            img.Color = starSprite != null ? Color.White : UIPalette.Yellow;
            img.RaycastTarget = false;
            hide.images.Add(img);
        }
        view.starsRow = starsRow;

        Title(ct, "LEVEL COMPLETE", "LEVEL COMPLETE", 96f, 36f);
        view.levelLabel = UIKit.Label(ct, "Level", "", 26f, UIPalette.InkSoft);
        view.levelLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -146f), new Vector2(320, 40), new Vector2(0.5f, 1f));

        // The coins this completion paid, and the player's total counting up to include them.
        var reward = UIKit.Node(ct, "Reward");
        reward.Place(new Vector2(0.5f, 1f), new Vector2(0f, -196f), new Vector2(340, 56), new Vector2(0.5f, 1f));
        view.rewardRow = reward.GameObject;
        view.rewardLabel = UIKit.Label(reward.Transform, "Earned", "+0", 34f, UIPalette.Orange, TextAlign.Right);
        // The label takes 160 of the row's 340 units from the left and the coin pill 150 from the
        // right, leaving 30 between them.
        view.rewardLabel.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(160, 52), new Vector2(0f, 0.5f));
        view.coinsButton = CoinsPill(reward.Transform, "Coins", new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(1f, 0.5f));

        // Moving on is handled by the UI manager, whereas the home button below calls the view
        // itself.
        var next = UIKit.Button(ct, "Next", "NEXT", UIPalette.Green, new Vector2(220, 80), ui.NextLevelTapped, 36f);
        next.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 132f), new Vector2(220, 80), new Vector2(0.5f, 0.5f));
        next.Caption()?.Localized("NEXT", "NEXT");
        view.continueButton = next;
        var home = UIKit.IconButton(ct, "Home", "UI/Home", "⌂", UIPalette.Blue, 64f, view.HomeButtonTapped, 34f);
        home.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(64, 64), new Vector2(0.5f, 0.5f));

        // Both effect layers are children of the container, not the card, so their pieces are laid
        // out over the full view.
        var starsLayer = UIKit.FullNode(t, "StarBurst");
        var party = starsLayer.GameObject.AddComponent<StarParty>();
        party.parentTRN = starsLayer;
        party.partyTRN = card.GetComponent<UIRect>();
        party.amount = 24;
        party.maxSpeed = 1.4f;
        view.starParty = party;
        var confetti = UIKit.FullNode(t, "Confetti");
        // ConfettiBurst reads the UIRect of the node it sits on to turn a canvas point into a
        // local one, so it belongs on this full-size layer.
        view.levelParty = confetti.GameObject.AddComponent<ConfettiBurst>();

        view.audioSource = Sound(view.GameObject, "jingle_complete");
        // A source of its own lets the pop sound while the jingle is still playing.
        view.confettiSource = Sound(view.GameObject, "confetti_pop");
        // Stays null if no game manager exists at the time of building.
        view.musicSource = GameManager.instance?.musicSource;
    }

    /// <summary>A sound effect source on an object, silent until played.</summary>
    static AudioSource Sound(SceneObject on, string clip)
    {
        var s = on.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = PieceSounds.Clip(clip);
        s.OutputGroup = AudioMixer.SfxGroup;
        return s;
    }
}

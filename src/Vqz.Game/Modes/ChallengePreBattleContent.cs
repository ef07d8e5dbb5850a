/*
 * Builds the object tree for the challenge side of the pre-battle screen and wires it by reference
 * into one ChallengeModePreBattle, which the caller gets back. Nothing is drawn or decided here:
 * that component's Start later reads the waiting challenge and either switches its object off or
 * opens the banner. Fields are filled by hand, so a part that is built but not assigned is skipped
 * by the component's null checks without an error.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Modes;

/// <summary>
/// The challenge parts of the "PreBattle" scene: the roulette banner (hidden until a challenge set-up shows it,
/// so the roulette starts only then) with its spinning icon, texts and touch blocker, the mode button and the
/// surprise-squad decoration.
/// </summary>
public static class ChallengePreBattleContent
{
    public const string RouletteController = "Animation/Controllers/GUI/ChallengeRoulette";

    private static readonly Vector2 ScreenSize = new(1920f, 1080f);

    public static ChallengeModePreBattle Build(SceneObject interfaceRoot, PreBattleController controller)
    {
        var o = Child(interfaceRoot, "ChallengeModePreBattle", Vector3.Zero);
        var challenge = o.AddComponent<ChallengeModePreBattle>();
        challenge.prebattleController = controller;

        var banner = Child(o, "ChallengeRouletteBanner", new Vector3(0f, 0f, -30f));
        challenge.challengeModeBanner = banner;
        challenge.rouletteAnimator = banner.AddComponent<Animator>();
        challenge.rouletteAnimator.Controller = Resources.Load<AnimatorController>(RouletteController);
        var blocker = banner.AddComponent<BoxCollider2D>();
        blocker.Size = ScreenSize;
        // Starts disabled and is toggled apart from the banner: closing only plays the outro and
        // leaves the banner active, so this flag is what lets touches through again.
        blocker.Enabled = false;
        challenge.rouleteTouchBlocker = blocker;
        SlicedOn(Child(banner, "Backing", new Vector3(0f, 0f, 1f)), "challenge_roulette_banner", new Vector2(900f, 420f));
        var roulette = banner.AddComponent<ChallengeRoulette>();
        // Both components share one animator, because ChallengeModePreBattle reads its current
        // state to decide whether a tap may close the banner.
        roulette.animator = challenge.rouletteAnimator;
        var icon = Child(banner, "RouletteIcon", new Vector3(0f, 60f, -1f));
        SpriteOn(icon, "challenge_icon_teeth");
        roulette.rouletteSprite = icon.AddComponent<SpriteRoulette>();
        roulette.challengeNameHeader = Label(banner, "ChallengeName", TextFont, 44f, new Vector2(800f, 60f));
        roulette.challengeNameHeader.Transform.LocalPosition = new Vector3(0f, -70f, -1f);
        roulette.challengeDescription = Label(banner, "ChallengeDescription", TextFont, 28f, new Vector2(800f, 90f));
        roulette.challengeDescription.Transform.LocalPosition = new Vector3(0f, -140f, -1f);
        challenge.challengeRoulette = roulette;
        banner.SetActive(false);

        // This is the resting place: Open records it, then shifts the button 300 units right, so x
        // 820 becomes 1120 until the banner closes.
        var button = Child(o, "ChallengeModeButton", new Vector3(820f, 240f, -40f));
        SpriteOn(button, "challenge_mode_button");
        button.AddComponent<BoxCollider2D>().Size = new Vector2(160f, 160f);
        button.AddComponent<UiButton>();
        challenge.challengeModeButton = button;
        // The sprite set here is provisional; ShowChallengeModeButton replaces it with the drawn
        // rule's.
        challenge.challengeModeIcon = SpriteOn(Child(button, "Icon", new Vector3(0f, 0f, -1f)), "challenge_icon_teeth");

        // Stays inactive unless SetupChallengeModeSurpiseParty turns it on.
        challenge.surpriseSquadGroup = Child(o, "SurpriseSquadGroup", new Vector3(0f, -330f, -2f));
        SpriteOn(challenge.surpriseSquadGroup, "challenge_surprise_squad");
        challenge.surpriseSquadGroup.SetActive(false);
        return challenge;
    }
}

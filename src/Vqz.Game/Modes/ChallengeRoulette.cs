using System.Collections;
using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

/// <summary>
/// The roulette of a challenge set-up: it spins through the icons of the rule sets on offer, stops on the player's
/// tap and publishes the drawn rule set with its block for the door taken. Each draw is remembered by spin number
/// so that a rule set rests for its spacing before it comes round again. It starts when its banner first shows.
/// </summary>
public sealed class ChallengeRoulette : Component
{
    public const string CountKey = "CHALLENGE_ROULETTE_COUNT";
    public const string LastDrawKeyPrefix = "CHALLENGE_ROULETTE_ID_";
    public const string LoopSoundId = "roulette";
    public const string LoopSound = "Audio/SFX/sfx_battle_tofu_rouletteloop";
    public const string StopSound = "Audio/SFX/sfx_battle_tofu_roulettestop";
    public const string BossMusic = "Audio/Music/music_battle-tournament";

    /// <summary>The counter starts again at 0 after this spin.</summary>
    public const int LastSpin = 2147483637;

    /// <summary>Rule types the draw never offers.</summary>
    public static readonly IReadOnlyList<ChallengeModeType> ignoreTypes = [ChallengeModeType.KeepItClassy];

    public TextLabel? challengeNameHeader;
    public TextLabel? challengeDescription;
    public SpriteRoulette? rouletteSprite;
    public ChallengeModePreBattle? challengeModePreBattle;
    public Animator? animator;
    public bool isSpinning;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void Start()
    {
        BuildRouletteSprites();
        if (challengeNameHeader is not null)
            challengeNameHeader.Text = "";
        if (challengeDescription is not null)
            challengeDescription.Text = "";
        StartRoutine(ActivateChallengeRoulette());
    }

    public static string LastDrawKey(int uid) => LastDrawKeyPrefix + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>Advances the spin counter and lists the icons on offer at this spin, in database order.</summary>
    public void BuildRouletteSprites()
    {
        var names = rouletteSprite?.spriteNames ?? [];
        names.Clear();
        var count = SaveUtility.GetInt(CountKey);
        var spin = count == LastSpin ? 0 : count + 1;
        SaveUtility.SetInt(CountKey, spin, false);
        names.AddRange(Offer(spin));
    }

    /// <summary>
    /// The icons of the rule sets on offer at a spin: available, not of an ignored type, and never drawn, rested
    /// long enough, the only available one, or spin 0 with a spacing below 2. When that leaves nothing, every
    /// available set of a type not ignored is offered.
    /// </summary>
    public static List<string> Offer(int spin)
    {
        var offered = new List<string>();
        var items = GameManager.instance.challengeModeDatabase?.items ?? [];
        var available = items.Count(d => d.isAvailable);
        foreach (var d in items)
        {
            if (!d.isAvailable || ignoreTypes.Contains(d.challengeModeType))
                continue;
            var key = LastDrawKey(d.uid);
            var drawn = SaveUtility.HasKey(key);
            var last = SaveUtility.GetInt(key);
            if (!drawn || (long)spin - last > d.minChallengesBetween || available == 1 || (spin == 0 && d.minChallengesBetween < 2))
                offered.Add(d.challengeModeSprite);
        }
        if (offered.Count > 0)
            return offered;
        foreach (var d in items)
        {
            if (d.isAvailable && !ignoreTypes.Contains(d.challengeModeType))
                offered.Add(d.challengeModeSprite);
        }
        return offered;
    }

    /// <summary>The first rule set with this icon, or none.</summary>
    public static ChallengeModeDefinition? GetChallengeModeDefinition(string? spriteName)
    {
        foreach (var d in GameManager.instance.challengeModeDatabase?.items ?? [])
        {
            if (d.challengeModeSprite == spriteName)
                return d;
        }
        return null;
    }

    /// <summary>The spin: taps in its first second are not seen; the first tap after stops it a moment later.</summary>
    public IEnumerator ActivateChallengeRoulette()
    {
        if (PreBattleController.battleDefinition is null)
            yield break;
        isSpinning = true;
        rouletteSprite?.StartRoulette();
        yield return new WaitForSeconds(1f);
        AudioManager.instance?.PlayClipFromResources(LoopSound, AudioManager.SFX_GROUP, LoopSoundId, loop: true);

        yield return new WaitForTap(this);
        yield return new WaitForSeconds(EngineRandom.Range(0.1f, 0.3f));
        if (PreBattleController.battleDefinition is not { } battle)
            yield break;
        rouletteSprite?.StopRoulette();
        var offered = rouletteSprite is { spriteNames.Count: > 0 };
        if (ChallengeModeManager.useTestMode && Application.isDebugBuild
            && GameManager.instance.challengeModeDatabase?.GetItem(ChallengeModeManager.testMode) is { } test)
        {
            rouletteSprite?.sprite?.SetSprite(test.challengeModeSprite);
            offered = true;
        }
        animator?.Play(ChallengeModePreBattle.SelectState, 0, 0f);
        AudioManager.instance?.StopById(LoopSoundId);
        AudioManager.instance?.PlayClipFromResources(StopSound, AudioManager.SFX_GROUP);

        // Only a shown offer is looked up: with nothing on offer the battle runs without a rule.
        var drawn = offered ? GetChallengeModeDefinition(rouletteSprite?.sprite?.SpriteName) : null;
        if (drawn is null)
        {
            Log.Warning($"Content file \"{GameManager.ChallengeModeDatabasePath}\": the roulette has no rule set to draw; the challenge battle runs without a rule.");
            challengeModePreBattle?.DisplayEnemyFigurePortraits();
        }
        else
        {
            Publish(drawn, battle);
        }
        yield return new WaitForSeconds(0.1f);
        isSpinning = false;
    }

    private void Publish(ChallengeModeDefinition drawn, BattleDefinition battle)
    {
        var values = ChallengeModeManager.challengeModeHard ? drawn.hardModeValues : drawn.easyModeValues;
        ChallengeModeManager.modeDefinition = drawn;
        ChallengeModeManager.currentModeValues = values;
        battle.coinReward = values.battleCoinReward;
        battle.xpReward = values.xpReward;
        SaveUtility.SetInt(LastDrawKey(drawn.uid), SaveUtility.GetInt(CountKey), false);
        if (challengeNameHeader is not null)
            challengeNameHeader.Text = Localizer.Get(drawn.challengeModeNameKey, TextCategory.MenusGui, 16);
        if (challengeDescription is not null)
            challengeDescription.Text = Localizer.Get(drawn.challengeModeDescriptionKey, TextCategory.MenusGui, 16);
        Log.Info($"Challenge rule set drawn: {drawn.challengeModeType}");
        switch (drawn.challengeModeType)
        {
            case ChallengeModeType.SurpriseSquad:
                challengeModePreBattle?.SetupChallengeModeSurpiseParty();
                break;
            case ChallengeModeType.BossFight:
                battle.battleThemePath = BossMusic;
                challengeModePreBattle?.SetupChallengeModeBossFight();
                break;
            case ChallengeModeType.KeepItClassy:
                break;
            default:
                challengeModePreBattle?.DisplayEnemyFigurePortraits();
                break;
        }
    }
}

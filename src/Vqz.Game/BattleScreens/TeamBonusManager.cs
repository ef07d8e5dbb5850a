/*
 * Works out which team bonus the current figures earn, stores it in the pending battle and updates
 * the badges, banner and texts. A TeamChanged event restarts a named routine, which calls Evaluate
 * at the end of the frame; Evaluate asks SelectTeam for the best definition and then matches its
 * members to the console's three arrows. The widgets' active flags double as memory of the
 * previous result: they decide whether the appear effect and sound play, so they must be read
 * before they are changed. Without a pending battle nothing is touched.
 */
using System.Collections;
using System.Globalization;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>Shows the named team the console's figures form and writes its stat bonus into the pending battle.</summary>
public sealed class TeamBonusManager : Component
{
    public SceneObject? characterLeftBonusGrp;
    public SceneObject? characterCenterBonusGrp;
    public SceneObject? characterRightBonusGrp;
    public SceneObject? teamBonusNameGroup;
    public TextLabel? teamBonusNameText;
    public Sprite? teamBackingSprite;
    public TextLabel? characterLeftBonusText;
    public TextLabel? characterCenterBonusText;
    public TextLabel? characterRightBonusText;
    public PreBattleArrow? leftArrow;
    public PreBattleArrow? centerArrow;
    public PreBattleArrow? rightArrow;
    public Sprite? statSpriteLeft;
    public Sprite? statSpriteCenter;
    public Sprite? statSpriteRight;
    public Player? player;
    /// <summary>
    /// Fetched by Evaluate on first use and kept; while it is still null, each evaluation that gets
    /// that far asks the GameManager again.
    /// </summary>
    private TeamStatBonusDatabase? database;

    /// <summary>How often the appear sound played.</summary>
    public int appearSounds { get; private set; }

    protected override void Awake() => HideAll();

    protected override void Start()
    {
        // The subscribed player is kept in the field so that OnDestroy detaches from the same
        // object.
        player = Player.instance;
        player.TeamChanged += CheckActiveParty;
    }

    protected override void OnDestroy()
    {
        if (player is not null)
            player.TeamChanged -= CheckActiveParty;
    }

    public void CheckActiveParty()
    {
        // Stopping the waiting routine first means several team changes within one frame end in a
        // single evaluation.
        StopRoutine("CheckActivePartyRoutine");
        StartRoutine(CheckActivePartyRoutine(), "CheckActivePartyRoutine");
    }

    public static string LocalizationForStatType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => Localizer.Get("HEALTH", TextCategory.MenusGui),
        CharacterStatType.Attack => Localizer.Get("STRENGTH", TextCategory.MenusGui),
        CharacterStatType.Speed => Localizer.Get("SPEED", TextCategory.MenusGui),
        CharacterStatType.Luck => Localizer.Get("LUCK", TextCategory.MenusGui),
        CharacterStatType.Dodge => Localizer.Get("DODGESTAT", TextCategory.MenusGui),
        _ => "",
    };

    /// <summary>
    /// The team definition a battle team earns. Each definition is compared only with the best so far, in database
    /// order: more members win; a complete two-kind team wins until a three-member team was taken; equal counts of
    /// two or three go to a higher priority.
    /// </summary>
    public static TeamStatBonusDefinition? SelectTeam(IReadOnlyList<TeamStatBonusDefinition> definitions, IReadOnlyList<Character> team, out int members)
    {
        // Stays 0 whenever null is returned; a team of fewer than two figures cannot earn a bonus.
        members = 0;
        if (team.Count < 2)
            return null;
        TeamStatBonusDefinition? best = null;
        var bestUid = -1;
        var bestCount = 0;
        var bestPriority = -1;
        var three = false;
        foreach (var d in definitions)
        {
            var n = d.CountKinds(team);
            if (n < 2 || d.uid == bestUid)
                continue;
            // Order matters because of the second clause. Say A has three kinds, two present,
            // priority 5; B is a complete pair, priority 1; C is like A with priority 3. In the
            // order A, B, C, B replaces A as a complete pair, then C replaces B because 3 > 1. In
            // the order A, C, B, C loses to A and B wins.
            var take = n > bestCount
                || (d.characterUIDS.Count == 2 && n == 2 && !three)
                || (bestCount == 3 && n == 3 && d.priority > bestPriority)
                || (bestCount == 2 && n == 2 && d.priority > bestPriority);
            if (!take)
                continue;
            best = d;
            bestUid = d.uid;
            bestCount = n;
            bestPriority = d.priority;
            if (n == 3)
                three = true;
        }
        members = bestCount;
        return best;
    }

    private IEnumerator CheckActivePartyRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        Evaluate();
    }

    /// <summary>One evaluation of the battle team (the routine runs it at the end of the frame).</summary>
    public void Evaluate()
    {
        var battle = PreBattleController.battleDefinition;
        if (battle is null)
            return;
        if (ChallengeModeManager.isChallengeModeActive && ChallengeModeManager.modeDefinition is { challengeModeType: ChallengeModeType.SurpriseSquad })
        {
            HideAll();
            return;
        }
        // The fallback lets Evaluate run before Start has set the player.
        var team = (player ?? Player.instance).activeTeam;
        database ??= GameManager.instance.teamStatBonusDatabase;
        // Must be read before the matching loop below, which switches badges on.
        var allShowing = Showing(characterLeftBonusGrp) && Showing(characterCenterBonusGrp) && Showing(characterRightBonusGrp);
        var chosen = database is null ? null : SelectTeam(database.items, team, out var members) is { } pick ? (pick, members) : ((TeamStatBonusDefinition, int)?)null;
        if (chosen is not { } c)
        {
            // Removes the boost of an earlier team, which would otherwise stay in the battle after
            // the team broke up.
            battle.playerCharactersTeamBoosted.Clear();
            battle.playerStatTeamBoostAmount = 0;
            HideAll();
            return;
        }
        var definition = database!.GetItem(c.Item1.uid) ?? c.Item1;
        var count = c.Item2;
        battle.playerCharactersTeamBoosted.Clear();
        Span<bool> member = stackalloc bool[3];
        PreBattleArrow?[] arrows = [leftArrow, centerArrow, rightArrow];
        SceneObject?[] badges = [characterLeftBonusGrp, characterCenterBonusGrp, characterRightBonusGrp];
        foreach (var uid in definition.characterUIDS)
        {
            // Matching uses the figures on the arrows, not activeTeam, and the break lets each uid
            // claim only the first slot that holds it. With uids 4 and 9 and slots holding 9, 4,
            // 4, the left and center slots become members and the right one does not.
            for (var i = 0; i < 3; i++)
            {
                if (arrows[i]?.character is { } f && f.characterDefinition.uid == uid)
                {
                    badges[i]?.SetActive(true);
                    member[i] = true;
                    if (!battle.playerCharactersTeamBoosted.Contains(f))
                        battle.playerCharactersTeamBoosted.Add(f);
                    break;
                }
            }
        }
        // Read before the banner is shown further down, since it tells a newly formed team from
        // one already on display.
        var bannerHidden = !Showing(teamBonusNameGroup);
        // When a trio has just formed, all badges go off and on together, so those already lit for
        // a pair restart with the new one.
        if (!allShowing && count == 3)
        {
            foreach (var b in badges)
                b?.SetActive(false);
            foreach (var b in badges)
                b?.SetActive(true);
        }
        // Going from one pair to another with the banner up is silent, and so is re-evaluating a
        // trio whose three badges already show.
        if ((!allShowing && count == 3) || bannerHidden)
        {
            appearSounds++;
            AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_teambonusappear", AudioManager.SFX_GROUP);
        }
        // Hides badges left from an earlier team. It has to follow the off-and-on step above,
        // which lights all three regardless of membership.
        for (var i = 0; i < 3; i++)
        {
            if (!member[i])
                badges[i]?.SetActive(false);
        }
        battle.playerStatTeamBoosted = definition.statType;
        teamBonusNameGroup?.SetActive(true);
        if (teamBonusNameText is not null)
        {
            teamBonusNameText.Text = Localizer.Get(definition.teamNameKey, TextCategory.MenusGui);
            teamBonusNameText.Color = definition.fontFaceColor;
            teamBonusNameText.OutlineColor = definition.fontOutlineColor;
        }
        teamBackingSprite?.SetSprite(definition.teamBackingSpriteName);
        var icon = definition.statType switch
        {
            CharacterStatType.Attack => "menu_upgrade_icon_strength",
            CharacterStatType.HitPoints => "menu_upgrade_icon_health",
            CharacterStatType.Luck => "menu_upgrade_icon_luck",
            _ => null,
        };
        if (icon is not null)
        {
            statSpriteLeft?.SetSprite(icon);
            statSpriteCenter?.SetSprite(icon);
            statSpriteRight?.SetSprite(icon);
        }
        // Only counts of 2 and 3 get here: with statBonus1 at 5 and statBonus2 at 10, a pair shows
        // +5 and a trio +10. The same text goes to all three labels, hidden ones included.
        var amount = count == 3 ? definition.statBonus2 : definition.statBonus1;
        battle.playerStatTeamBoostAmount = amount;
        var text = "+" + amount.ToString(CultureInfo.InvariantCulture) + "\n";
        foreach (var t in new[] { characterLeftBonusText, characterCenterBonusText, characterRightBonusText })
        {
            if (t is not null)
                t.Text = text;
        }
    }

    /// <summary>
    /// A missing object counts as hidden.
    /// </summary>
    private static bool Showing(SceneObject? o) => o is { ActiveSelf: true };

    /// <summary>
    /// Hiding the banner also makes the next earned team count as new, so its sound plays again.
    /// </summary>
    private void HideAll()
    {
        characterLeftBonusGrp?.SetActive(false);
        characterCenterBonusGrp?.SetActive(false);
        characterRightBonusGrp?.SetActive(false);
        teamBonusNameGroup?.SetActive(false);
    }
}

namespace Vqz.Game.Modes;

/// <summary>The rule a challenge rule set switches on in the battle; stored by number.</summary>
public enum ChallengeModeType
{
    ChatteringTeeth = 0,
    CrazyTofu = 1,
    Waffles = 2,
    DanceParty = 3,
    SkillChill = 4,
    HotPotato = 5,
    FigFlipper = 6,
    BossFight = 7,
    SurpriseSquad = 8,
    KeepItClassy = 9,
}

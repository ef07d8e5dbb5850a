namespace Vqz.Game.Modes;

/// <summary>A fixed opponent figure of a tournament round or an NPC team.</summary>
public sealed class TournamentRoundFigureData
{
    public int characterUID = -1;
    public int level = 1;

    /// <summary>Only the count is used: the figure takes that many of its kind's first ability slots.</summary>
    public List<int> abilityUIDs = [];

    public List<int> selectedRewards = [];
    public int hitPoints;
    public int attack;
    public int speed;
    public int luck;
    public int dodge;
    public int shinyRank;
    public int modChipUID = -1;
}

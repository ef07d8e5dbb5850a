using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;

namespace Vqz.Game.Data;

/// <summary>A team of figure kinds whose members in the squad earn a bonus on one stat.</summary>
public sealed class TeamStatBonusDefinition : IContentRecord
{
    public List<int> characterUIDS = [];
    public CharacterStatType statType = CharacterStatType.HitPoints;

    /// <summary>The bonus when two different kinds of the squad are in the team.</summary>
    public int statBonus1 = 2;

    /// <summary>The bonus when three are.</summary>
    public int statBonus2 = 5;

    public Color fontFaceColor = Color.White;
    public Color fontOutlineColor = Color.Black;

    /// <summary>Preference between teams that match equally.</summary>
    public int priority;

    public int uid = -1;
    public string teamName = "";
    public string teamNameKey = "";
    public string teamBackingSpriteName = "";

    static string IContentRecord.ContentListName => "items";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, teamName);

    /// <summary>How many different kinds of the squad are in this team.</summary>
    public int CountKinds(IReadOnlyList<Character> squad)
    {
        var counted = new List<int>(3);
        foreach (var figure in squad)
        {
            var kind = figure.characterDefinition.uid;
            if (characterUIDS.Contains(kind) && !counted.Contains(kind))
                counted.Add(kind);
        }
        return counted.Count;
    }
}

/// <summary>The team stat bonuses, loaded from "Data/TeamStatBonusDatabase".</summary>
public sealed class TeamStatBonusDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<TeamStatBonusDefinition>))]
    public List<TeamStatBonusDefinition> items { get; internal set; } = [];

    public TeamStatBonusDefinition? GetItem(int uid)
    {
        foreach (var t in items)
        {
            if (t.uid == uid)
                return t;
        }
        return null;
    }

    public List<TeamStatBonusDefinition?> GetItems(List<int> uids)
    {
        var result = new List<TeamStatBonusDefinition?>(uids.Count);
        foreach (var uid in uids)
            result.Add(GetItem(uid));
        return result;
    }

    /// <summary>The team bonus a squad earns, by the pre-battle screen's selection rule over this database's order.</summary>
    public TeamStatBonusDefinition? ChooseTeamBonus(IReadOnlyList<Character> squad, out int kindsCounted) =>
        TeamBonusManager.SelectTeam(items, squad, out kindsCounted);

    /// <summary>
    /// Sets the pending battle's team boost from the squad: the chosen team's stat, its amount for two or three kinds
    /// and the squad members whose kind is in the team; without a choice the boost is cleared.
    /// </summary>
    public TeamStatBonusDefinition? ApplyTeamBonus(BattleDefinition battle, IReadOnlyList<Character> squad)
    {
        var team = ChooseTeamBonus(squad, out var count);
        battle.playerCharactersTeamBoosted.Clear();
        if (team is null)
        {
            battle.playerStatTeamBoostAmount = 0;
            return null;
        }
        battle.playerStatTeamBoosted = team.statType;
        battle.playerStatTeamBoostAmount = count >= 3 ? team.statBonus2 : team.statBonus1;
        foreach (var figure in squad)
        {
            if (team.characterUIDS.Contains(figure.characterDefinition.uid))
                battle.playerCharactersTeamBoosted.Add(figure);
        }
        return team;
    }

    void IDataAsset.OnLoaded(string path)
    {
        items ??= [];
        var characters = GameManager.instance.characterDatabase;
        var seen = new HashSet<int>();
        ContentCheck.Records(path, items, (t, check) =>
        {
            check.Require(t.uid >= 0, "uid", "must be 0 or more");
            check.Require(t.characterUIDS.Count >= 2, "characterUIDS", "a team needs at least two kinds");
            for (var i = 0; i < t.characterUIDS.Count; i++)
            {
                check.Require(characters?.GetCharacter(t.characterUIDS[i]) is not null,
                    $"characterUIDS[{i}]", $"no figure kind has uid {t.characterUIDS[i]}");
            }
            // A bonus is added to the stats of every member.
            check.Require(t.statBonus1 is >= 0 and <= ContentCheck.MaxStat, "statBonus1", ContentCheck.Range(0, ContentCheck.MaxStat));
            check.Require(t.statBonus2 is >= 0 and <= ContentCheck.MaxStat, "statBonus2", ContentCheck.Range(0, ContentCheck.MaxStat));
            check.Require(check.Failed || seen.Add(t.uid), "uid", "another team bonus already has this uid");
        });
    }
}

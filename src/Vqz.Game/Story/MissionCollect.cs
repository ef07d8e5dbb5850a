using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

/// <summary>
/// One slot of a Collect mission's checklist: the wanted kind's portrait and name, and a check mark once a figure of
/// the kind was handed in. The mission rows, the ticker and the shop's banner fill their checklists the same way.
/// </summary>
public sealed class MissionCollect : Component
{
    private const float NameY = -22.4f;

    public Sprite? iconSprite;
    public SceneObject? checkmark;
    public TextLabel? nameText;

    /// <summary>
    /// The slots each received figure fulfils, in order of receiving: the first slot wanting its kind that is not yet
    /// fulfilled, none when every slot of the kind is. A figure fulfils one slot at most, a slot is fulfilled once.
    /// </summary>
    public static List<int> FulfilledSlots(IReadOnlyList<int> wanted, IReadOnlyList<int> received)
    {
        var fulfilled = new List<int>();
        foreach (var kind in received)
        {
            for (var i = 0; i < wanted.Count; i++)
            {
                if (wanted[i] == kind && !fulfilled.Contains(i))
                {
                    fulfilled.Add(i);
                    break;
                }
            }
        }
        return fulfilled;
    }

    /// <summary>The group for that many wanted figures: 2 to 5 have their own, any other number shows the one-slot group.</summary>
    public static int GroupIndex(int wantedCount) => wantedCount is >= 2 and <= 5 ? wantedCount - 1 : 0;

    /// <summary>
    /// Shows the group of <paramref name="groups"/> (collect1 to collect5) that fits the mission, dresses its slots
    /// with the wanted kinds and checks the fulfilled ones; the fulfilled slots' indices are the mission's progress.
    /// </summary>
    public static (SceneObject? group, List<int> fulfilled) FillChecklist(Mission mission, MissionData record, IReadOnlyList<SceneObject?> groups)
    {
        var wanted = mission.collectUIDS;
        var index = GroupIndex(wanted.Count);
        var group = index < groups.Count ? groups[index] : null;
        var slots = new List<MissionCollect>();
        if (group is not null)
        {
            group.SetActive(true);
            for (var i = 0; i < group.Transform.ChildCount; i++)
            {
                if (group.Transform.GetChild(i).SceneObject.GetComponent<MissionCollect>() is { } slot)
                    slots.Add(slot);
            }
        }
        var kinds = GameManager.instance.characterDatabase;
        for (var i = 0; i < slots.Count; i++)
            slots[i].Dress(i < wanted.Count ? kinds?.GetCharacter(wanted[i]) : null);
        var fulfilled = FulfilledSlots(wanted, record.collectedUIDs);
        foreach (var i in fulfilled)
        {
            if (i < slots.Count)
                slots[i].checkmark?.SetActive(true);
        }
        return (group, fulfilled);
    }

    private void Dress(CharacterDefinition? kind)
    {
        if (kind is not null)
            iconSprite?.SetSprite(kind.portraitSprite);
        checkmark?.SetActive(false);
        if (nameText is null)
            return;
        if (kind is not null)
            nameText.Text = Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16);
        var p = nameText.Transform.LocalPosition;
        nameText.Transform.LocalPosition = p with { Y = NameY };
        nameText.EnableWordWrapping = true;
        nameText.FontSizeMin = 4;
    }
}

using Vqz.Engine.Scene;

namespace Vqz.Game;

// The result screens and the description pop-up in the smallest form the battle needs to hand over to them; the
// result-screen and collection issues replace them.

/// <summary>The victory screen: the battle hands it the player record and the finished battle before showing it.</summary>
public sealed class VictoryScreen : Component
{
    public BattleDefinition? definition { get; private set; }

    public bool initialised { get; private set; }

    public void Init(Player player, BattleDefinition? battleDefinition)
    {
        definition = battleDefinition;
        initialised = true;
    }
}

/// <summary>The defeat screen shown after a lost normal battle.</summary>
public sealed class DefeatScreen : Component;

/// <summary>The level-up screen the victory screen queues choices on.</summary>
public sealed class LevelUpScreen : Component;

/// <summary>The pop-up that describes an ability while the long-press descriptions are open.</summary>
public sealed class AbilityInfoBox : Component
{
    public AbilityData? ability { get; private set; }

    public Character? character { get; private set; }

    public void Init(AbilityData? abilityData, Character? figure)
    {
        ability = abilityData;
        character = figure;
    }
}

using Vqz.Engine.Scene;

namespace Vqz.Game;

// The description pop-up in the smallest form the battle needs; the collection issue replaces it.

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

using Vqz.Engine.Scene;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>The figure page's shiny rank: one, two or three stars.</summary>
public sealed class CharacterViewShinyRank : Component
{
    public SceneObject? rank1;
    public SceneObject? rank2;
    public SceneObject? rank3;

    public void UpdateWithCharacter(Character figure)
    {
        var rank = figure.shinyRank;
        // A rank outside 1..3 shows no star.
        var stars = rank is >= 1 and <= 3 ? rank : 0;
        rank1?.SetActive(stars >= 1);
        rank2?.SetActive(stars >= 2);
        rank3?.SetActive(stars >= 3);
    }
}

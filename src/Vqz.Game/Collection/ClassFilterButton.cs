using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>One class tab of the toy box: its icons on and off, and its class.</summary>
public sealed class ClassFilterButton : Component
{
    public Sprite? onIconSprite;
    public Sprite? offIconSprite;
    public CharacterClass characterClass;
}

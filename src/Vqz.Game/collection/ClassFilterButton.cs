using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>One class tab of the toy box: its icons on and off, and its class.</summary>
public sealed class ClassFilterButton : Component
{
    public Sprite? onIconSprite;
    public Sprite? offIconSprite;
    public CharacterClass characterClass;
}

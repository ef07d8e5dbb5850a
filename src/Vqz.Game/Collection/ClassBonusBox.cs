using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>The class pop-up: the class the figure's class beats and the class that beats it.</summary>
public sealed class ClassBonusBox : Component
{
    /// <summary>The class icons of the pop-ups, by class.</summary>
    public static readonly IReadOnlyDictionary<CharacterClass, string> classIconSpriteNames = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "menu_classdescription_icon_beast",
        [CharacterClass.Cute] = "menu_classdescription_icon_cute",
        [CharacterClass.DarkArts] = "menu_classdescription_icon_darkarts",
        [CharacterClass.MartialArts] = "menu_classdescription_icon_martialarts",
        [CharacterClass.Super] = "menu_classdescription_icon_super",
        [CharacterClass.Tech] = "menu_classdescription_icon_tech",
        [CharacterClass.None] = "menu_classdescription_icon_none",
    };

    public SlicedSprite? backingSprite;
    public Sprite? tailSprite;
    public Sprite? classIconGoodSprite;
    public Sprite? classIconBadSprite;

    private Character? _character;

    protected override void Awake() => Redraw();

    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        _character = figure;
        Redraw();
    }

    private void Redraw()
    {
        if (_character is not { } figure || figure.characterClass == CharacterClass.None)
            return;
        var cls = figure.characterClass;
        if (AbilityScript.classStrengths.TryGetValue(cls, out var beats))
            classIconGoodSprite?.SetSprite(classIconSpriteNames[beats]);
        if (AbilityScript.classWeaknesses.TryGetValue(cls, out var losesTo))
            classIconBadSprite?.SetSprite(classIconSpriteNames[losesTo]);
    }
}

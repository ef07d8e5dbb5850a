using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>The toy box's class tabs, standing at the grid's right edge; choosing one names the class to show.</summary>
public sealed class ClassFilter : Component
{
    public event Action<CharacterClass>? ClassChanged;

    /// <summary>The class tabs; each tab's object is named after its class.</summary>
    public ToggleGroup? buttons;

    /// <summary>A point at the grid's right edge.</summary>
    public Transform? portraitsRightExtents;

    [NotCopied]
    private CharacterClass _characterClass = CharacterClass.MartialArts;

    public CharacterClass characterClass => _characterClass;

    protected override void Awake()
    {
        if (portraitsRightExtents is null || VantorTowerController.instance?.guiCamera2 is not { } gridCamera || GUICamera.instance is not { } gui)
            return;
        var screen = gridCamera.WorldToScreenPoint(portraitsRightExtents.Position);
        var p = Transform.Position;
        Transform.Position = p with { X = gui.ScreenToWorldPoint(screen).X };
    }

    protected override void OnEnable()
    {
        if (buttons is not null)
            buttons.Changed += HandleOnChange;
    }

    protected override void OnDisable()
    {
        if (buttons is not null)
            buttons.Changed -= HandleOnChange;
    }

    protected override void OnDestroy() => ClassChanged = null;

    /// <summary>The tab chosen names the class; a name that is none of them is MartialArts.</summary>
    public void HandleOnChange(ToggleGroup group)
    {
        var chosen = ClassOfTab(group.SelectedToggle?.SceneObject.Name);
        if (chosen == _characterClass)
            return;
        _characterClass = chosen;
        ClassChanged?.Invoke(chosen);
    }

    public static CharacterClass ClassOfTab(string? name) => name switch
    {
        "Cute" => CharacterClass.Cute,
        "DarkArts" => CharacterClass.DarkArts,
        "Super" => CharacterClass.Super,
        "Tech" => CharacterClass.Tech,
        "MartialArts" => CharacterClass.MartialArts,
        "Beast" => CharacterClass.Beast,
        _ => CharacterClass.MartialArts,
    };
}

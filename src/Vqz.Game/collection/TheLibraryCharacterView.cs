using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The tower's library entry of one kind. SEAM until the library lands: the kind shown and how it was opened.</summary>
public sealed class TheLibraryCharacterView : Component
{
    public enum ViewType
    {
        Regular = 0,
        FromCharacterView = 1,
    }

    [NotCopied]
    private CharacterDefinition? _character;

    [NotCopied]
    public ViewType viewType;

    public CharacterDefinition? character
    {
        get => _character;
        set => Init(value, ViewType.Regular);
    }

    public void Init(CharacterDefinition? kind, ViewType type)
    {
        _character = kind;
        viewType = type;
    }
}

using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>Fills a portrait cell with a figure kind.</summary>
public delegate void InitPortaitDelegate2(CharacterSelectPortrait portrait, CharacterDefinition kind);

/// <summary>The portrait grid over figure kinds (the library): a tap selects a kind; its switches are not consulted on release.</summary>
public class PageController2 : PageController
{
    /// <summary>A kind's portrait was tapped.</summary>
    public event Action<CharacterDefinition>? CharacterDefinitionSelected;

    public new InitPortaitDelegate2? initPortraitCallback;

    public List<CharacterDefinition> filteredCharacterDefinitions = [];

    public void Init(InitPortaitDelegate2? callback) => initPortraitCallback = callback;

    /// <summary>Shows a list of kinds (copied) from page 0; the grid's own list only refills.</summary>
    public void SetList(List<CharacterDefinition> list)
    {
        if (!isInitialized)
            return;
        if (ReferenceEquals(list, filteredCharacterDefinitions))
        {
            UpdatePages();
            return;
        }
        filteredCharacterDefinitions.Clear();
        filteredCharacterDefinitions.AddRange(list);
        ResetForList(filteredCharacterDefinitions.Count);
    }

    protected override int ItemCount => filteredCharacterDefinitions.Count;

    protected override void FillCell(CharacterSelectPortrait cell, int index) =>
        initPortraitCallback?.Invoke(cell, filteredCharacterDefinitions[index]);

    public override void HandleOnRelease() => Release(navigation: true, selection: true);

    protected override void OnCellTapped(CharacterSelectPortrait cell)
    {
        if (cell.characterDefinition is { } kind)
            CharacterDefinitionSelected?.Invoke(kind);
    }

    // Letting a copy go writes no log line here.
    protected override void OnCopyReleased(CharacterSelectPortrait copy) => RaiseDragFinished(copy);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CharacterDefinitionSelected = null;
    }
}

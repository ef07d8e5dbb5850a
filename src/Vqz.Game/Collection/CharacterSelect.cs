using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower's toy box page: the owned figures in a paged grid, filtered (all, one class, favourites) and sorted
/// (newest, highest level) by tabs. A tap opens the figure's detail page through the hub; a lifted portrait dropped
/// on the squad bar joins the squad.
/// </summary>
public sealed class CharacterSelect : Component
{
    public const string LiftSound = "Audio/SFX/sfx_menus_tower_generalbuttons";
    public const string EquipSound = "Audio/SFX/sfx_menus_tower_equipcharacter";

    /// <summary>Seconds after the page opened past which new cells skip their intro.</summary>
    public const float IntroWindow = 0.25f;

    public PageController? pageController;

    /// <summary>Filter tabs: 0 all figures, 1 one class, 2 favourites.</summary>
    public ToggleGroup? filterButtons;

    /// <summary>Sort tabs: 0 newest first, 1 highest level first.</summary>
    public ToggleGroup? sortButtons;

    public ClassFilter? classFilter;

    /// <summary>Unscaled time at which the hub last showed the page.</summary>
    public float timeEnabled;

    [NotCopied] private Player? _player;
    [NotCopied] private bool _following;
    [NotCopied] private readonly Collider2D[] _hits = new Collider2D[16];

    public Player? player
    {
        get => _player;
        set => Init(value);
    }

    protected override void Start()
    {
        pageController?.Init(InitPortrait);
        HandleOnFilterChange(filterButtons);
    }

    protected override void OnEnable()
    {
        if (_following)
            return;
        _following = true;
        if (pageController is not null)
        {
            pageController.DragFinished += HandleDragFinished;
            pageController.CharacterPortraitCreated += HandleCharacterPortraitCreated;
        }
        if (filterButtons is not null)
            filterButtons.Changed += HandleOnFilterChange;
        if (sortButtons is not null)
            sortButtons.Changed += HandleOnSortChange;
        if (classFilter is not null)
            classFilter.ClassChanged += HandleOnClassChanged;
    }

    protected override void OnDisable()
    {
        if (!_following)
            return;
        _following = false;
        if (pageController is not null)
        {
            pageController.DragFinished -= HandleDragFinished;
            pageController.CharacterPortraitCreated -= HandleCharacterPortraitCreated;
        }
        if (filterButtons is not null)
            filterButtons.Changed -= HandleOnFilterChange;
        if (sortButtons is not null)
            sortButtons.Changed -= HandleOnSortChange;
        if (classFilter is not null)
            classFilter.ClassChanged -= HandleOnClassChanged;
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.PartyChanged -= HandlePartyChanged;
        _player = null;
    }

    /// <summary>Binds the page to a player; every squad change refills the grid, so the in-squad marks follow.</summary>
    public void Init(Player? newPlayer)
    {
        if (ReferenceEquals(newPlayer, _player))
            return;
        if (_player is not null)
            _player.PartyChanged -= HandlePartyChanged;
        _player = newPlayer;
        if (newPlayer is not null)
            newPlayer.PartyChanged += HandlePartyChanged;
        pageController?.ForceUpdate();
    }

    private void HandlePartyChanged() => pageController?.ForceUpdate();

    /// <summary>Rebuilds the grid's list from the chosen filter tab, then sorts it by the chosen sort tab.</summary>
    public void HandleOnFilterChange(ToggleGroup? group)
    {
        if (_player is not { } p || pageController is not { } grid)
            return;
        classFilter?.SceneObject.SetActive(false);
        switch (group?.SelectedIndex ?? 0)
        {
            case 0:
                grid.SetList(p.characters);
                break;
            case 1:
                classFilter?.SceneObject.SetActive(true);
                grid.SetList(OfClass(p, classFilter?.characterClass ?? CharacterClass.MartialArts));
                break;
            case 2:
                grid.SetList(p.characters.FindAll(static c => c.isFavorite));
                break;
        }
        HandleOnSortChange(sortButtons);
    }

    /// <summary>Sorts the grid's own list in place (newest first, or highest level first) and refills the shown pages.</summary>
    public void HandleOnSortChange(ToggleGroup? group) => pageController?.SortByTab(group?.SelectedIndex ?? 0);

    /// <summary>Shows the figures of the class in collection order, from the first page; the sort waits for a tab.</summary>
    public void HandleOnClassChanged(CharacterClass characterClass)
    {
        if (_player is not { } p || pageController is not { } grid)
            return;
        grid.SetList(OfClass(p, characterClass));
    }

    public void ForceUpdatePageControllerList() => HandleOnFilterChange(filterButtons);

    public void EnableFilterButtons(bool enable) => EnableTabs(filterButtons, enable);

    public void EnableSortButtons(bool enable) => EnableTabs(sortButtons, enable);

    private static void EnableTabs(ToggleGroup? group, bool enable)
    {
        if (group is null)
            return;
        foreach (var tab in group.Toggles)
            tab.Enabled = enable;
    }

    private static List<Character> OfClass(Player p, CharacterClass characterClass) =>
        p.characters.FindAll(c => c.characterDefinition.characterClass == characterClass);

    /// <summary>The grid's initialiser: the figure, its in-squad mode, and no intro for cells filled after the page opened.</summary>
    public void InitPortrait(CharacterSelectPortrait cell, Character figure)
    {
        cell.Init(figure);
        cell.mode = _player?.IsCharacterInParty(figure) == true ? CharacterSelectPortraitMode.Equipped : CharacterSelectPortraitMode.Normal;
        if (Time.UnscaledTime - timeEnabled > IntroWindow)
            cell.SkipIntro();
    }

    private void HandleCharacterPortraitCreated(CharacterSelectPortrait copy) =>
        AudioManager.instance?.PlayClipFromResources(LiftSound, AudioManager.SFX_GROUP, delay: 0.2f);

    /// <summary>A copy let go over the squad bar joins the squad while it has room; only kinds usable in battle.</summary>
    public void HandleDragFinished(CharacterSelectPortrait copy)
    {
        if (copy.character is not { } figure || !figure.characterDefinition.canUseInBattle || pageController is not { } grid)
            return;
        if (grid.lowerCamera is not { } lower || grid.upperCamera is not { } upper || _player is not { } p)
            return;
        var world = upper.ScreenToWorldPoint(lower.WorldToScreenPoint(copy.Transform.Position));
        var n = Physics2D.OverlapPointNonAlloc(new System.Numerics.Vector2(world.X, world.Y), _hits, Layers.GetMask(GameLayers.UI));
        for (var i = 0; i < n; i++)
        {
            if (_hits[i].SceneObject.GetComponent<MySquad>() is null)
                continue;
            if (p.activeParty.Count < Player.MaxPartySize)
            {
                p.AddToParty(figure);
                AudioManager.instance?.PlayClipFromResources(EquipSound, AudioManager.SFX_GROUP);
            }
            break;
        }
        Array.Clear(_hits);
    }
}

using System.Globalization;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower's library grid: every active figure kind in library-number order, owned ones in colour and the others as
/// black question marks, with the count of kinds ever owned against the kinds listed.
/// </summary>
public sealed class TheLibrary : Component
{
    /// <summary>Seconds after the page opened past which new cells skip their intro.</summary>
    public const float IntroWindow = 0.25f;

    public PageController2? pageController;
    public TextLabel? countText;

    /// <summary>Unscaled time at which the hub last showed the page.</summary>
    public float timeEnabled;

    [NotCopied] private Player? _player;
    [NotCopied] private List<CharacterDefinition>? _kinds;

    public Player? player
    {
        get => _player;
        set => Init(value);
    }

    /// <summary>The active kinds by library number, lowest first.</summary>
    public static List<CharacterDefinition> ActiveKinds()
    {
        var all = GameManager.instance.characterDatabase?.characters ?? [];
        var kinds = all.FindAll(static k => k.isActive);
        kinds.Sort(static (a, b) => a.libraryNumber.CompareTo(b.libraryNumber));
        return kinds;
    }

    protected override void Start()
    {
        if (pageController is not { } grid)
            return;
        grid.Init(InitPortrait);
        _kinds = ActiveKinds();
        grid.SetList(_kinds);
        UpdateCount();
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.CharacterAdded -= HandleCharacterAdded;
        _player = null;
    }

    /// <summary>Binds the page to a player: each figure gained refills the grid and the count.</summary>
    public void Init(Player? newPlayer)
    {
        if (ReferenceEquals(newPlayer, _player))
            return;
        if (_player is not null)
            _player.CharacterAdded -= HandleCharacterAdded;
        _player = newPlayer;
        if (newPlayer is not null)
            newPlayer.CharacterAdded += HandleCharacterAdded;
        HandleCharacterAdded(null);
    }

    private void HandleCharacterAdded(Character? _)
    {
        pageController?.ForceUpdate();
        UpdateCount();
    }

    private void UpdateCount()
    {
        if (countText is null || _kinds is null)
            return;
        var owned = _player?.charactersAcquired.Count ?? 0;
        countText.Text = string.Create(CultureInfo.InvariantCulture, $"{owned}/{_kinds.Count}");
    }

    public void InitPortrait(CharacterSelectPortrait cell, CharacterDefinition kind)
    {
        cell.Init(kind);
        cell.mode = _player?.HasAcquiredCharacter(kind.uid) == true ? CharacterSelectPortraitMode.Normal : CharacterSelectPortraitMode.Unknown;
        if (Time.UnscaledTime - timeEnabled > IntroWindow)
            cell.SkipIntro();
    }
}

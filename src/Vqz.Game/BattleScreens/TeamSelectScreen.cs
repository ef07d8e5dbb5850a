using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.BattleScreens;

/// <summary>The team selection screen: the Go button that answers once the team is large enough, the bars and the enemy portraits.</summary>
public sealed class TeamSelectScreen : Component
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public UiButton? exitButton;
    public UiButton? goButton;
    public Sprite? goButtonBackingSprite;
    public Sprite? goButtonGoSprite;
    public Sprite? goButtonSprite;
    public Transform? goButtonScaleGroup;
    public TextLabel? choosePartyText;
    public Transform? playerBar;
    public Transform? enemyBar;
    public PreBattleParty? preBattleParty;
    public HandheldConsole? handheldConsole;
    public List<EnemyPortrait> enemyPortraits = [];

    /// <summary>The smallest team for which Go answers.</summary>
    public int minFigsToGo = 1;

    /// <summary>The Go button's running pulse, or none.</summary>
    public Tween? goTween;

    private Player? _player;
    private BattleDefinition? _battleDefinition;

    public BattleDefinition? battleDefinition => _battleDefinition;

    public Player? player
    {
        get => _player;
        set => Init(value, _battleDefinition);
    }

    protected override void OnEnable()
    {
        if (exitButton is not null)
            exitButton.Clicked += HandleExitClicked;
    }

    protected override void OnDisable()
    {
        if (exitButton is not null)
            exitButton.Clicked -= HandleExitClicked;
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.TeamChanged -= RefreshGoButton;
        _player = null;
    }

    /// <summary>Binds the screen and the squad bar to the player and the pending battle; nothing when that player is bound already.</summary>
    public void Init(Player? newPlayer, BattleDefinition? definition)
    {
        if (ReferenceEquals(newPlayer, _player))
            return;
        if (_player is not null)
            _player.TeamChanged -= RefreshGoButton;
        _player = newPlayer;
        _battleDefinition = definition;
        if (newPlayer is null)
            return;
        newPlayer.TeamChanged += RefreshGoButton;
        RefreshGoButton();
        preBattleParty?.Init(newPlayer, definition);
    }

    /// <summary>The i-th portrait shows the i-th enemy figure; portraits beyond the team are hidden.</summary>
    public void ShowEnemyTeam(IReadOnlyList<Character>? team)
    {
        for (var i = 0; i < enemyPortraits.Count; i++)
        {
            var portrait = enemyPortraits[i];
            var shown = team is not null && i < team.Count;
            if (shown)
                portrait.Init(team![i]);
            portrait.SceneObject.SetActive(shown);
        }
    }

    /// <summary>Go answers from the smallest team on and pulses at a full team of three.</summary>
    public void RefreshGoButton()
    {
        var n = _player?.activeTeam.Count ?? 0;
        var enabled = n >= minFigsToGo;
        if (goButton is not null)
            goButton.Enabled = enabled;
        var tint = enabled ? Color.White : Grey;
        if (goButtonBackingSprite is not null)
            goButtonBackingSprite.Color = tint;
        if (goButtonGoSprite is not null)
            goButtonGoSprite.Color = tint;
        if (enabled && n == 3)
        {
            if (goTween is not { IsActive: true } && goButtonScaleGroup is not null)
                goTween = Tweens.Scale(goButtonScaleGroup, 1.25f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        else if (goTween is { } pulse)
        {
            // A pulse never outlives a full team, even when Go is greyed at the same time.
            pulse.Kill();
            goTween = null;
            if (goButtonScaleGroup is not null)
                goButtonScaleGroup.LocalScale = System.Numerics.Vector3.One;
        }
    }

    private void HandleExitClicked(UiButton _) => Log.Info("EXIT");
}

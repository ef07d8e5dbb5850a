using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Movement;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

/// <summary>The player's marker in the bracket, level with the round to play; the leader's dog form shows as the dog.</summary>
public sealed class TournamentPlayerPortrait : Component
{
    public const string PoolName = "Tournament_Player_Portrait";
    public const string KestrixSprite = "menu_vsscreen_portrait_kestrix";
    public const string DogKestrixSprite = "menu_vsscreen_portrait_kestrix_dog";

    public Animator? animator;
    public Sprite? portraitSprite;

    /// <summary>Drawn by the portrait's own animation.</summary>
    public Sprite? defeatedSprite;

    protected override void Awake() =>
        portraitSprite?.SetSprite(CityCharacter.KestrixType == CharacterName.DogKestrix ? DogKestrixSprite : KestrixSprite);
}

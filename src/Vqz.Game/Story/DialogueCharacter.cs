using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

/// <summary>One portrait of the conversation overlay: a body sprite and a face sprite of a character.</summary>
public sealed class DialogueCharacter : Component
{
    public Animator? animator;
    public Sprite? bodySprite;
    public Sprite? faceSprite;

    [NotCopied] private CharacterName _character = CharacterName.Kestrix;

    public CharacterName character
    {
        get => _character;
        set
        {
            if (_character != value)
                _character = value;
        }
    }
}

using System.Collections;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The conversation overlay of the open scene. SEAM until the story issues land: what the pause manager reads, and
/// the calls the challenge arena makes (which conversation it was given; leaving switches it off).
/// </summary>
public sealed class DialogueTree : Component
{
    /// <summary>The overlay's template, taken from the object pool by the scenes that play conversations.</summary>
    public const string TemplatePath = "Prefabs/GUI/DialogueSystem";

    /// <summary>The overlay of the open scene, null when none.</summary>
    public static DialogueTree? instance { get; private set; }

    /// <summary>The conversation the overlay was started with or brought its characters in for.</summary>
    public Conversation? conversation { get; private set; }

    public bool showExitButton { get; private set; }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Starts the overlay on the camera with the conversation; it destroys itself when the conversation is over.</summary>
    public void Init(Camera? camera, Conversation dialogue, bool exitButton, bool skipEntrance)
    {
        conversation = dialogue;
        showExitButton = exitButton;
        instance ??= this;
    }

    /// <summary>Brings the conversation's characters on screen without playing it.</summary>
    public IEnumerator BringInCharacters(Conversation dialogue)
    {
        conversation = dialogue;
        yield return null;
    }

    /// <summary>Takes the characters off screen; the overlay stays, switched off, for its next use.</summary>
    public IEnumerator ExitSequenceDoNotDestroy()
    {
        yield return null;
        SceneObject.SetActive(false);
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;
}

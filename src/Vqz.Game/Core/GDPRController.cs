using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>The consent scene: waits for the agreement to be accepted once, then passes straight through on every later start.</summary>
public sealed class GDPRController : Component
{
    public const string AgreementAcceptedKey = "AgreementAccepted";

    /// <summary>The scene loaded once the agreement is accepted.</summary>
    public SceneField Scene = new();

    /// <summary>The accept button was pressed: the scene is being left and a second press finds nothing to do.</summary>
    [NotCopied]
    public bool usedButton;

    protected override void Start()
    {
        if (Preferences.GetInt(AgreementAcceptedKey, 0) > 0)
            SceneManager.LoadScene(Scene);
    }

    /// <summary>The accept button.</summary>
    public void Accept()
    {
        if (usedButton)
            return;
        usedButton = true;
        Preferences.SetInt(AgreementAcceptedKey, 1);
        // Written at once, so a crash later in this run does not ask for the consent again. A write that fails is
        // logged and counted by the preferences; the consent holds for this run.
        Preferences.Save();
        SceneManager.LoadScene(Scene);
    }
}

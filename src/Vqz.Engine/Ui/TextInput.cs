using Vqz.Engine.Scene;

namespace Vqz.Engine.Ui;

/// <summary>
/// A one-line text field the player types into. Headless there is no keyboard: tests and scripts set
/// <see cref="Text"/> as a player's typing would leave it.
/// </summary>
public sealed class TextInput : Component
{
    private string text = "";

    /// <summary>What has been typed so far (never null).</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}

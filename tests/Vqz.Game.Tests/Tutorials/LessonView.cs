using Vqz.Engine.Localization;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>What the lesson overlay shows, read as the player sees it.</summary>
internal static class LessonView
{
    /// <summary>A lesson text as the lessons look it up.</summary>
    public static string Text(string key) => Localizer.Get(key, TextCategory.Tutorials, TutorialBase.TextWrapWidth, TutorialBase.TextWrapIncrement);

    public static List<string> Popups() => [.. TutorialManager.instance!.activePopups.Select(p => p.messageText!.Text)];

    public static string? HeaderText() => TutorialManager.instance!.activeHeader?.text?.Text;
}

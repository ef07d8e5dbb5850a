namespace Vqz.Engine.Platform;

/// <summary>The platform's native message box: a title, a message and buttons; the answer is the chosen button's index.</summary>
public interface IMessageBox
{
    void Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? chosen = null);
}

/// <summary>One message box shown.</summary>
public sealed record MessageBoxRequest(string Title, string Message, IReadOnlyList<string> Buttons);

/// <summary>Keeps each box open until a test chooses a button (or answers at once when <see cref="AutoAnswer"/> is set).</summary>
public sealed class HeadlessMessageBox : IMessageBox
{
    private readonly List<MessageBoxRequest> shown = [];
    private readonly List<(MessageBoxRequest box, Action<int>? chosen)> open = [];

    /// <summary>When set, every box is answered with this button in the next frame.</summary>
    public int? AutoAnswer { get; set; }

    public IReadOnlyList<MessageBoxRequest> Shown => shown;

    public int OpenCount => open.Count;

    public void Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? chosen = null)
    {
        var box = new MessageBoxRequest(title, message, buttons.ToArray());
        Application.Record("MessageBox", "Show", title);
        shown.Add(box);
        if (AutoAnswer is { } answer)
        {
            if (chosen is not null)
                PlatformCallbacks.Post(() => chosen(answer));
            return;
        }
        open.Add((box, chosen));
    }

    /// <summary>Presses a button of the oldest open box; its answer arrives in the next frame.</summary>
    public void Choose(int button)
    {
        if (open.Count == 0)
            throw new InvalidOperationException("No message box is open.");
        var (box, chosen) = open[0];
        if (button < 0 || button >= box.Buttons.Count)
            throw new ArgumentOutOfRangeException(nameof(button), $"The box \"{box.Title}\" has {box.Buttons.Count} buttons.");
        open.RemoveAt(0);
        if (chosen is not null)
            PlatformCallbacks.Post(() => chosen(button));
    }
}

namespace Vqz.Game.Story;

/// <summary>The saved state of one delivered message.</summary>
public sealed class MailData
{
    public int uid;
    public bool active;
    public bool viewed;
}

namespace Vqz.Game.Story;

/// <summary>The saved state of one activated news flash.</summary>
public sealed class NewsFlashData
{
    public int uid;
    public int dayActive;
    public int timeActive;
    public bool shown;
    public bool active;
    public bool completed;
}

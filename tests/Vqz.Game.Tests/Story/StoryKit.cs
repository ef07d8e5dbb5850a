using Vqz.Engine.Assets;
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

/// <summary>Small mission fixtures: a communicator database of the missions given, and missions handed to the player.</summary>
internal static class StoryKit
{
    /// <summary>Registers the database; call it before anything reads the communicator database.</summary>
    public static CommunicatorDatabase UseMissions(params Mission[] missions)
    {
        var db = new CommunicatorDatabase { missions = [.. missions] };
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, db);
        return db;
    }

    /// <summary>Adds the mission to the player and answers its record.</summary>
    public static MissionData Give(int uid)
    {
        Player.instance.AddMission(uid);
        return Player.instance.GetMissionData(uid)!;
    }
}

/// <summary>Counts the save file's writes.</summary>
internal sealed class CountingFiles : DataFolder
{
    public int writes;

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        writes++;
        base.WriteDurably(path, bytes);
    }
}

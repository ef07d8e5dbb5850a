namespace Vqz.Game.CityObjects;

/// <summary>
/// One way a character may appear in the city, an entry of its definition's spawn set-ups: the set-up group spawn
/// points name (<see cref="id"/>), when it applies and the appearance it gives the character.
/// </summary>
public sealed class NPCSpawnPointSetup
{
    /// <summary>The set-up group; several set-ups may share it and the spawn test chooses among them.</summary>
    public int id;

    /// <summary>Stored on the placed character as its set-up's name.</summary>
    public string? name;

    /// <summary>An authoring aid; the game does not read it.</summary>
    public bool foldout = true;

    /// <summary>The spawn point's scene object to hide is handed to the appearance.</summary>
    public bool disablesSceneObject;

    /// <summary>The spawn test never places it: other code does.</summary>
    public bool activatesManually;

    /// <summary>Handed to the appearance together with the spawn point's target.</summary>
    public bool movesAfterConversation;

    /// <summary>Another set-up of the character after which this one no longer applies.</summary>
    public string invalidAfterSpawnSetup = "";

    public TimeOfDay timeOfDay = TimeOfDay.Both;

    public CityNPCData npcData = new();

    /// <summary>Whether it is out of its time: a night set-up by day or a day set-up by night.</summary>
    public bool IsOutOfTime(bool isDayTime) =>
        (timeOfDay == TimeOfDay.Night && isDayTime) || (timeOfDay == TimeOfDay.Day && !isDayTime);
}

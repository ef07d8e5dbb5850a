using System.Text.Json.Serialization;

namespace Vqz.Game.Abilities;

/// <summary>One object a tossing attack may throw: its template, its base damage and its relative chance.</summary>
public sealed class TossObjectData
{
    public string path = "";
    public int damage = 3;
    public int weight = 50;

    [JsonConstructor]
    public TossObjectData()
    {
    }

    public TossObjectData(string path) => this.path = path;

    public TossObjectData(string path, int damage, int weight)
    {
        this.path = path;
        this.damage = damage;
        this.weight = weight;
    }
}

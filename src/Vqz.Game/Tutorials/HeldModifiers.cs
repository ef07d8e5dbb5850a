using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The luck and dodge modifiers a battle lesson set to 0, kept to be given back when the battle ends or its scene
/// goes: the player's party are the player's own figures, and nothing else would restore the two modifiers.
/// </summary>
public sealed class HeldModifiers
{
    private readonly List<(Character figure, float luck, float dodge)> held = [];

    /// <summary>Each figure once: its values are kept the first time, then set to 0.</summary>
    public void Zero(IEnumerable<Character> figures)
    {
        foreach (var figure in figures)
        {
            if (!held.Exists(h => ReferenceEquals(h.figure, figure)))
                held.Add((figure, figure.luckModifier, figure.dodgeModifier));
            figure.luckModifier = 0f;
            figure.dodgeModifier = 0f;
        }
    }

    public void Restore()
    {
        foreach (var (figure, luck, dodge) in held)
        {
            figure.luckModifier = luck;
            figure.dodgeModifier = dodge;
        }
        held.Clear();
    }
}

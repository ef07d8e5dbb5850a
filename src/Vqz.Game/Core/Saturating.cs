namespace Vqz.Game.Core;

/// <summary>
/// Integer sums and products held at the integer's ends instead of wrapping: a full wallet stays full, and a content
/// number past its sane end gives the most the game can hold, never a negative.
/// </summary>
internal static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int Subtract(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);

    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}

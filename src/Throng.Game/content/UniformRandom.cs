namespace Throng.Game.Content;

/// <summary>
/// The game's uniform generator: integer draws exclude the upper bound, float draws include it. Its state is
/// the calling thread's runtime's (a draw without one throws), so a seed gives the same match however many
/// matches run side by side.
/// </summary>
public static class UniformRandom
{
    sealed class State
    {
        public System.Random Rng = new(0);
        // The screens' own draws (the wheel, coin flights), so what the player does in the menus leaves the
        // match's draws, and with them a replay of the match, as they were.
        public System.Random Screens = new(0);
    }

    static State Current => Runtime.Current.GetService<State>();

    public static void InitState(int seed)
    {
        Current.Rng = new System.Random(seed);
        Current.Screens = new System.Random(unchecked(seed * -1640531535 + 0x5EED));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Between(Current.Rng, min, max);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Current.Rng.Next(min, max);

    /// <summary>The same draws from the screens' stream.</summary>
    public static class Screens
    {
        public static float Range(float min, float max) => Between(Current.Screens, min, max);
        public static int Range(int min, int max) => max <= min ? min : Current.Screens.Next(min, max);
    }

    static float Between(System.Random rng, float min, float max)
    {
        var u = (float)(rng.NextDouble() * (1.0 + 1e-7));
        return min + (max - min) * MathF.Min(u, 1f);
    }
}

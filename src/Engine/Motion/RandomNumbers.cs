namespace Engine;

/// <summary>Uniform random numbers for widgets, drawn from the world's source (tests inject a seeded one).</summary>
public static class RandomNumbers
{
    public static System.Random Source
    {
        get => World.Current.Motion.RandomSource;
        set => World.Current.Motion.RandomSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void InitState(int seed) => Source = new System.Random(seed);

    /// <summary>An integer in [min, max); min itself when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)(Source.Next(0, 16_777_217) / 16_777_216.0);
}

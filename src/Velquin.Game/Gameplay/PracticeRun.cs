namespace Velquin.Game.Gameplay;

/// <summary>Where a practice run starts and how fast its song plays.</summary>
public readonly record struct PracticeRun(int Marker, float Speed)
{
    public static readonly int[] Markers = { 40, 70 };
    public static readonly float[] Speeds = { 0.75f, 1f };

    public static bool IsValid(int marker, float speed) => Array.IndexOf(Markers, marker) >= 0 && Array.IndexOf(Speeds, speed) >= 0;
}

namespace Velquin.Game.Gameplay;

/// <summary>
/// The ball's song clock: seconds of the song as the ball times its flights, 0 at the run's first
/// landing. It is the game clock less the run's start and less every second the clock was held
/// back (freezes, the fall before a continue, the player's audio offset, a practice's start, and
/// the corrections that keep it on the heard song). The ball owns it; the clock follower and the
/// landing recorder read it. A correction is only handed in here and taken when the next flight is
/// planned, so a flight in the air always ends on the clock it was planned on.
/// </summary>
public sealed class SongClock
{
    /// <summary>The game-clock time of the run's first landing.</summary>
    public double start;

    /// <summary>Seconds the clock has been held back since the start.</summary>
    public double offset;

    /// <summary>The game-clock time at which the clock last stopped (a freeze or a fall).</summary>
    public double pausedAt;

    /// <summary>Seconds the follower wants the clock to fall back (negative: to move on) at the next flight.</summary>
    public double pendingCorrection;

    /// <summary>The song's time on this clock when the game clock reads <paramref name="gameTime"/>.</summary>
    public double At(double gameTime) => gameTime - start - offset;

    /// <summary>
    /// Seconds left on this clock until the song reaches <paramref name="second"/>, at game time
    /// <paramref name="gameTime"/>: the same reading as <see cref="At"/>, summed in the order the
    /// flights have always been planned in, so every planned flight stays what it was to the bit.
    /// </summary>
    public double TimeTo(double second, double gameTime) => second + offset - (gameTime - start);

    /// <summary>Stops the clock at <paramref name="gameTime"/>; <see cref="GoOn"/> takes the time stopped back out.</summary>
    public void Stop(double gameTime) => pausedAt = gameTime;

    /// <summary>The clock goes on at <paramref name="gameTime"/> from where it stopped.</summary>
    public void GoOn(double gameTime) => offset += gameTime - pausedAt;

    /// <summary>Takes the follower's pending correction into the clock (when a flight is planned).</summary>
    public void TakeCorrection()
    {
        offset += pendingCorrection;
        pendingCorrection = 0;
    }

    /// <summary>A new run: nothing held back or pending; the start stays until the run's first landing sets it.</summary>
    public void Reset()
    {
        pausedAt = 0;
        offset = 0;
        pendingCorrection = 0;
    }

    public SongClock Copy() => (SongClock)MemberwiseClone();
}

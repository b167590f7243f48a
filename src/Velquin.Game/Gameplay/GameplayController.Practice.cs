using Velquin.Engine;
using Velquin.Game.Menu;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Practice: the run starts on the tile of the song's 40 % or 70 % marker at the chosen speed,
/// the ball never falls (a missed tile turns red and the ball goes on from it), and the run ends
/// with the song's first play.
/// </summary>
public sealed partial class GameplayController
{
    /// <summary>The colour of a tile the ball missed in practice; set by the scene.</summary>
    public Material? missedMat;

    /// <summary>The event the practice starts on (the first tile stands for it); −1 for a real run.</summary>
    public int practiceStartIndex = -1;

    /// <summary>That event's time in the run, where the ball's clock and the song start.</summary>
    public double practiceStartSecond;

    /// <summary>Tiles missed in this practice.</summary>
    public int missedTiles;

    public bool isPractice => menuController?.practice != null;

    /// <summary>
    /// Moves the track's start to the marker: the song plays at the practice's speed, the marker's
    /// tile takes the first tile's place and the tiles after it follow at their own beats.
    /// </summary>
    private void applyPracticeStart()
    {
        practiceStartIndex = -1;
        practiceStartSecond = 0;
        missedTiles = 0;
        var run = menuController?.practice;
        if (run == null) return;
        var music = musicController;
        music.setPitch(run.Value.Speed);
        music.ResetToOrginalSpeed();
        if (music.SampleRate() > 0) music.minDeltaSecond = music.mMinSample / (music.savedPitch * music.SampleRate());
        int idx = run.Value.Marker == 70 ? music.indexAt70Percent : music.indexAt40Percent;
        if (idx <= 0 || idx >= music.eventsCount) return;
        double second = music.events[idx].startSample / ((double)music.savedPitch * music.SampleRate());
        distanceAlreadyMoved = -(float)(distanceFactor * music.savedPitch * second);
        saveLastSecond = second;
        music.pendingEventIdx = idx + 1;
        practiceStartIndex = idx;
        practiceStartSecond = second;
    }

    /// <summary>The song of a practice starts at the marker's time.</summary>
    private void startPracticeMusic()
    {
        musicController.StartPlayingAt(practiceStartSecond);
    }

    public void markMissed(GameObject tile)
    {
        missedTiles++;
        var r = tile.GetComponent<MeshRenderer>();
        if (r != null) r.sharedMaterial = missedMat ?? pressedMat;
    }

    /// <summary>The practice ends when its song's first play does: the result shows, nothing is stored.</summary>
    private bool finishPracticeIfDone()
    {
        if (!isPractice || musicController.numLoopTime < 2) return false;
        state = STATE.GAMEOVER;
        EndRunSaves();
        musicController.Pause();
        disableGravity();
        if (ballScript.ballRigidbody != null) ballScript.ballRigidbody.velocity = System.Numerics.Vector3.Zero;
        menuController?.showGameOver();
        return true;
    }
}

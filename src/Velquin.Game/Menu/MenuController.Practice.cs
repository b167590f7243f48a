using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>
    /// The practice the current run is, none for a real run. A practice starts at the song's 40 %
    /// or 70 % marker, never falls, earns no diamonds and stores no score.
    /// </summary>
    public PracticeRun? practice;

    /// <summary>The practice dialog of the song list; set by the scene.</summary>
    public GameObject? practicePanel;
    public Text? practiceTitle;
    private SongDataModel? practiceSong;
    private int practiceIndex = -1;

    /// <summary>The row's practice control: the dialog for that song.</summary>
    public void openPractice(SongDataModel model, int idx)
    {
        practiceSong = model;
        practiceIndex = idx;
        if (practiceTitle != null) practiceTitle.text = model.name;
        practicePanel?.SetActive(true);
    }

    public void closePractice() => practicePanel?.SetActive(false);

    /// <summary>Starts the dialog's song as a practice from <paramref name="marker"/> % at <paramref name="speed"/>×.</summary>
    public void startPractice(int marker, float speed)
    {
        closePractice();
        if (practiceSong == null || !PracticeRun.IsValid(marker, speed)) return;
        playPractice(practiceSong, practiceIndex, new PracticeRun(marker, speed));
    }

    public void playPractice(SongDataModel model, int idx, PracticeRun run)
    {
        endPractice();
        practice = run;
        prepareSong(model, idx);
    }

    /// <summary>Leaves practice: the next run is a real one at the song's own speed.</summary>
    private void endPractice()
    {
        if (practice == null) return;
        practice = null;
        musicGameController?.setPitch(1f);
    }
}

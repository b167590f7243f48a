/*
 * Builds what the player sees around a rewarded video: the control that asks for one, the dialog
 * shown while it is fetched and the full-window break. The first two are tied to the menu, and the
 * break's screen, countdown and close control are handed to the LocalVideoNetwork, which runs
 * them. Both overlays start hidden. Find, the search by name at the end, also serves
 * ServiceScreens.
 */
using System.Globalization;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Services;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The screens of the rewarded videos: the ball chooser's "+5" control, the overlay shown while a
/// video is fetched, and the full-window break of the game's own video network (the logo, a
/// picture of a song, a countdown and a close control).
/// </summary>
public static class VideoScreens
{
    /// <summary>
    /// The ball list must exist before this runs, or the "+5" control is left out. The network may
    /// be null, and then only the break screen is skipped.
    /// </summary>
    public static void Build(MenuController menu, Transform c, LocalVideoNetwork? network)
    {
        // The control for the diamonds a video gives, in the ball chooser where diamonds are spent (top right).
        var preview = Find(menu.rootBallList?.transform, "Preview");
        if (preview != null)
        {
            // The button's own caption is empty because the play icon and the amount are laid over
            // it as children.
            var watch = TextButton("WatchVideo", preview, "", menu.showVideoAds, Accent, 24)
                .At(new Vector2(1f, 0f), new Vector2(92f, 56f), new Vector2(-16f, 14f), new Vector2(1f, 0f));
            Icon("Play", watch.transform, "play", Color.White).At(new Vector2(0f, 0.5f), new Vector2(24f, 24f), new Vector2(12f, 0f));
            // Taken from the reward constant, so the label follows when the constant changes.
            Label("Amount", watch.transform, "+" + MenuController.VideoRewardDiamonds.ToString(CultureInfo.InvariantCulture), 24, Color.White, TextAnchor.Right).At(new Vector2(1f, 0.5f), new Vector2(50f, 40f), new Vector2(-10f, 0f));
        }

        var fetching = Box("VideoLoading", c, Dim).Backdrop();
        fetching.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", fetching.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(360f, 200f)).transform;
        Icon("Spinner", card, "spinner", Accent).At(new Vector2(0.5f, 0f), new Vector2(64f, 64f), new Vector2(0f, 36f));
        Label("Caption", card, "Getting a video", 26, Color.White).At(new Vector2(0.5f, 0f), new Vector2(320f, 40f), new Vector2(0f, 124f));
        fetching.gameObject.SetActive(false);
        // The menu shows and hides the overlay through this reference.
        menu.loadingScreen = fetching.gameObject;

        // The widgets above serve any video network; those below are needed only by the local one.
        if (network == null) return;
        var full = Box("VideoBreak", c, new Color(0.05f, 0.05f, 0.09f, 1f)).Backdrop();
        full.gameObject.AddComponent<ModalPanel>();
        var t = full.transform;
        Label("Logo", t, "Velquin", 72, Accent).At(new Vector2(0.5f, 0f), new Vector2(500f, 100f), new Vector2(0f, 150f));
        Label("Tagline", t, "A break with the music", 26, Muted).At(new Vector2(0.5f, 0f), new Vector2(500f, 40f), new Vector2(0f, 240f));
        var picture = Box("SongPicture", t, Card, 36f).At(new Vector2(0.5f, 0.5f), new Vector2(320f, 320f), new Vector2(0f, 20f));
        Icon("Disc", picture.transform, "disc", new Color(1f, 0.31f, 0.55f, 0.85f)).Fill(30f);
        Icon("Play", picture.transform, "play", Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(70f, 70f));
        Label("Note", t, "Watch to the end for your reward", 24, Color.White).At(new Vector2(0.5f, 1f), new Vector2(500f, 40f), new Vector2(0f, -170f));
        var counter = Box("Counter", t, CardLight, 30f).At(new Vector2(0f, 0f), new Vector2(60f, 60f), new Vector2(24f, 24f), new Vector2(0f, 0f));
        // Starts at the full length of the break, so the counter shows a sensible number before
        // the network first updates it.
        var seconds = Label("Seconds", counter.transform, LocalVideoNetwork.BreakSeconds.ToString(CultureInfo.InvariantCulture), 30, Color.White).Fill();
        var close = TextButton("CloseVideo", t, "X", () => { }, CardLight, 30).At(new Vector2(1f, 0f), new Vector2(60f, 60f), new Vector2(-24f, 24f), new Vector2(1f, 0f));
        full.gameObject.SetActive(false);
        // The network gets its three widgets only once they are complete and the screen is hidden.
        network.breakScreen = full.gameObject;
        network.breakCountdown = seconds;
        network.closeControl = close;
        // Replaces the empty action the button was made with. Keys binds Back to the same method,
        // so both ways out of the break behave alike.
        close.onClick = network.CloseEarly;
        Keys(full.gameObject, network.CloseEarly, close);
    }

    /// <summary>
    /// Searches t itself and then everything below it, and returns the first object with exactly
    /// this name, or null. A null start is allowed, so callers can pass a screen that may not
    /// exist.
    /// </summary>
    internal static Transform? Find(Transform? t, string name)
    {
        if (t == null) return null;
        if (t.gameObject.name == name) return t;
        // Goes depth first: the whole subtree of child 0 is searched before child 1 is looked at.
        // A deeply nested "Card" in the first child therefore wins over a second child called
        // "Card", so names looked up this way should be unique below the start. Hidden objects are
        // found as well, since activity is not checked.
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}

/*
 * Adds share, rate and mail buttons to the ball chooser, a short-lived note, a leaderboard dialog
 * and a score control with a status line on the result card. Build makes the widgets, then hands
 * closures over them to AndroidUtils.notify and to the menu's game services, which call them later
 * to fill and show what was built. For the leaderboard, showTable lays out and opens the board
 * with local runs, and showGlobalTable then fills its lower half while it is open. Where the
 * chooser's Preview or the result's Card is not found, the widgets meant for it are left out.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Services;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The small services on screen: share, rate and feedback in the ball chooser, the note that
/// says what a share did, and the leaderboard panel with its control on the result screen.
/// </summary>
public static class ServiceScreens
{
    /// <summary>
    /// The ball list, the result screen and menu.gameServices are read while this runs, so they
    /// have to be in the menu beforehand. Without game services the board is still built, but
    /// nothing here opens it. The chooser's message is moved to the end of Preview's children, so
    /// whatever joins Preview afterwards is drawn above it.
    /// </summary>
    public static void Build(MenuController menu, Transform c)
    {
        var preview = VideoScreens.Find(menu.rootBallList?.transform, "Preview");
        if (preview != null)
        {
            // Anchors count y downwards: 0 is the top edge and 1 the bottom, so an offset of -20
            // lifts the button off the bottom. The three buttons start at 16, 120 and 224, which
            // is 96 of width plus a gap of 8 each time.
            TextButton("Share", preview, "Share", AndroidUtils.share, CardLight, 20).At(new Vector2(0f, 1f), new Vector2(96f, 44f), new Vector2(16f, -20f), new Vector2(0f, 1f));
            // Needs a lambda because rate has an optional parameter, and such a method does not
            // convert to Action by its name alone.
            TextButton("Rate", preview, "Rate", () => AndroidUtils.rate(), CardLight, 20).At(new Vector2(0f, 1f), new Vector2(96f, 44f), new Vector2(120f, -20f), new Vector2(0f, 1f));
            TextButton("Feedback", preview, "Mail", AndroidUtils.sendFeedback, CardLight, 20).At(new Vector2(0f, 1f), new Vector2(96f, 44f), new Vector2(224f, -20f), new Vector2(0f, 1f));
            // The chooser's message is drawn over everything of the chooser.
            VideoScreens.Find(preview, "ShortOfDiamonds")?.SetAsLastSibling();
        }

        // What a share, a rating or a mail did: over the middle of the chooser's turning ball, where
        // it covers no text and no control; the canvas draws it last (MenuScreens).
        var note = Box("Note", c, new Color(0.1f, 0.11f, 0.15f, 0.95f), 22f).At(new Vector2(0.5f, 0f), new Vector2(420f, 56f), new Vector2(0f, 239f));
        var noteText = Label("Text", note.transform, "", 24, Color.White).Fill(8f);
        note.gameObject.AddComponent(new HideAfter { seconds = 2f });
        note.gameObject.SetActive(false);
        // The delegate is static, so building the scene again sends later messages to the newer
        // note.
        AndroidUtils.notify = message =>
        {
            noteText.text = message;
            // Activating an object that is already active changes nothing; going off first gives
            // HideAfter a new activation when a second message comes while the first still shows.
            note.gameObject.SetActive(false);
            note.gameObject.SetActive(true);
        };

        var board = Box("Leaderboard", c, Dim).Backdrop();
        board.gameObject.AddComponent<ModalPanel>();
        var cardBox = Box("Card", board.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(460f, 640f));
        var card = cardBox.transform;
        var title = Label("Title", card, "Best runs", 32, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 48f), new Vector2(0f, 24f));
        // The local rows get no place here, since their position and size depend on the mode;
        // Layout sets both.
        var rows = new Text[LocalLeaderboards.Size];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Label("Run" + i, card, "", 24, i == 0 ? Gold : Color.White, TextAnchor.Left);
        var empty = Label("Empty", card, "No runs yet", 24, Muted);
        // With a score server the card grows: this machine's runs on top, everyone's below.
        var localHead = Label("ThisMachine", card, "This machine", 22, Muted, TextAnchor.Left)
            .At(new Vector2(0f, 0f), new Vector2(400f, 30f), new Vector2(40f, 76f), new Vector2(0f, 0f));
        var globalHead = Label("Everyone", card, "Everyone", 22, Muted, TextAnchor.Left)
            .At(new Vector2(0f, 0f), new Vector2(400f, 30f), new Vector2(40f, 372f), new Vector2(0f, 0f));
        // Row i lies at 404 + 26 * i, so the first is at 404 and the second at 430. The note below
        // starts at 404 too, which works because it has text only while the rows are blank.
        var globalRows = new Text[LocalLeaderboards.Size];
        for (int i = 0; i < globalRows.Length; i++)
            globalRows[i] = Label("Global" + i, card, "", 20, i == 0 ? Gold : Color.White, TextAnchor.Left)
                .At(new Vector2(0f, 0f), new Vector2(400f, 26f), new Vector2(40f, 404f + i * 26f), new Vector2(0f, 0f));
        var globalNote = Label("GlobalNote", card, "", 18, Muted, TextAnchor.Left)
            .At(new Vector2(0f, 0f), new Vector2(400f, 56f), new Vector2(40f, 404f), new Vector2(0f, 0f));
        var ok = TextButton("Ok", card, "OK", () => board.gameObject.SetActive(false), Accent).At(new Vector2(0.5f, 1f), new Vector2(160f, 60f), new Vector2(0f, -22f));
        // Needs the ModalPanel added above, or Keys throws. Back closes the board just as OK does.
        Keys(board.gameObject, () => board.gameObject.SetActive(false), ok);
        board.gameObject.SetActive(false);

        // Switches the one card between its two forms by placing the same widgets again, so it can
        // run before each opening. With the global half, local rows start at 108 in steps of 26:
        // ten of them would end at 368, just above the "Everyone" heading at 372. Raising the row
        // count or the step therefore means moving the lower half as well.
        void Layout(bool withGlobal)
        {
            cardBox.At(new Vector2(0.5f, 0.5f), new Vector2(460f, withGlobal ? 780f : 640f));
            for (int i = 0; i < rows.Length; i++)
            {
                if (withGlobal) rows[i].fontSize = 20;
                else rows[i].fontSize = 24;
                rows[i].At(new Vector2(0f, 0f), new Vector2(400f, withGlobal ? 26f : 40f),
                    new Vector2(40f, withGlobal ? 108f + i * 26f : 90f + i * 42f), new Vector2(0f, 0f));
            }
            empty.At(new Vector2(0.5f, 0f), new Vector2(400f, 40f), new Vector2(0f, withGlobal ? 108f : 100f));
            localHead.gameObject.SetActive(withGlobal);
            globalHead.gameObject.SetActive(withGlobal);
            globalNote.gameObject.SetActive(withGlobal);
            foreach (var row in globalRows) row.gameObject.SetActive(withGlobal);
        }
        // Gives the local rows and the "No runs yet" label their first place, even if no table is
        // ever shown.
        Layout(false);

        if (menu.gameServices != null)
        {
            var services = menu.gameServices;
            services.showTable = (id, runs) =>
            {
                // A title set by the menu wins, then the name of the song with this leaderboard
                // id; if neither gives any text, the heading is "Best runs".
                string song = menu.leaderboardTitle ?? menu.songs.Find(s => s.leaderBoardId == id)?.name ?? "";
                // The title serves one opening only; left in place, it would head the next song's
                // table too.
                menu.leaderboardTitle = null;
                title.text = song.Length > 0 ? song : "Best runs";
                // Asked at each opening, so the card follows whether a score server is present at
                // that moment.
                Layout(services.online != null);
                // Runs over the rows, not the runs: with three runs, rows 0 to 2 show ranks 1 to 3
                // and the rest are blanked, which clears a longer table shown earlier. Runs beyond
                // the last row are not shown.
                for (int i = 0; i < rows.Length; i++)
                    rows[i].text = i < runs.Count ? LocalLeaderboards.Line(i + 1, runs[i]) : "";
                empty.gameObject.SetActive(runs.Count == 0);
                board.gameObject.SetActive(true);
            };
            services.showGlobalTable = (id, runs, note) =>
            {
                // An answer that comes after the player closed the board is dropped and does not
                // reopen it.
                if (!board.gameObject.activeSelf) return;
                globalHead.text = "Everyone" + (services.online is { } o ? $" - you are {o.Player.Name}" : "");
                for (int i = 0; i < globalRows.Length; i++)
                    globalRows[i].text = runs != null && i < runs.Count ? runs[i].ScreenLine() : "";
                // Null runs mean there is no table, so the caller's note explains; an empty list
                // says "No runs yet"; otherwise the note is blank and leaves its place to the
                // rows.
                globalNote.text = runs == null ? note : runs.Count == 0 ? "No runs yet" : "";
                // Gold now marks the player's own run at whatever rank, replacing the gold the
                // first row was created with.
                for (int i = 0; i < globalRows.Length; i++)
                    globalRows[i].color = runs != null && i < runs.Count && runs[i].player == services.online?.Player.ShortId ? Gold : Color.White;
            };
        }

        var result = VideoScreens.Find(menu.rootGameOver?.transform, "Card");
        if (result != null)
        {
            var scores = Box("Scores", result, CardLight, 20f).At(new Vector2(1f, 0f), new Vector2(56f, 48f), new Vector2(-16f, 16f), new Vector2(1f, 0f));
            scores.gameObject.AddComponent(new Button { onClick = menu.showSongLeaderboard });
            Icon("Crown", scores.transform, "crown", Gold).Fill(10f);
            // What the score server said of the run, between the reward and "Play again".
            var online = Label("Online", result, "", 16, Muted).At(new Vector2(0.5f, 0f), new Vector2(440f, 30f), new Vector2(0f, 464f));
            // The line stays empty until the services report something; each report replaces the
            // one before.
            if (menu.gameServices != null) menu.gameServices.notify = line => online.text = GameServices.ScreenLine(line);
        }
    }
}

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
    public static void Build(MenuController menu, Transform c)
    {
        var preview = VideoScreens.Find(menu.rootBallList?.transform, "Preview");
        if (preview != null)
        {
            TextButton("Share", preview, "Share", AndroidUtils.share, CardLight, 20).At(new Vector2(0f, 1f), new Vector2(96f, 44f), new Vector2(16f, -20f), new Vector2(0f, 1f));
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
        AndroidUtils.notify = message =>
        {
            noteText.text = message;
            note.gameObject.SetActive(false);
            note.gameObject.SetActive(true);
        };

        var board = Box("Leaderboard", c, Dim).Backdrop();
        board.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", board.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(460f, 640f)).transform;
        var title = Label("Title", card, "Best runs", 32, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 48f), new Vector2(0f, 24f));
        var rows = new Text[LocalLeaderboards.Size];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Label("Run" + i, card, "", 24, i == 0 ? Gold : Color.White, TextAnchor.Left)
                .At(new Vector2(0f, 0f), new Vector2(400f, 40f), new Vector2(40f, 90f + i * 42f), new Vector2(0f, 0f));
        var empty = Label("Empty", card, "No runs yet", 24, Muted).At(new Vector2(0.5f, 0f), new Vector2(400f, 40f), new Vector2(0f, 100f));
        var ok = TextButton("Ok", card, "OK", () => board.gameObject.SetActive(false), Accent).At(new Vector2(0.5f, 1f), new Vector2(160f, 60f), new Vector2(0f, -22f));
        Keys(board.gameObject, () => board.gameObject.SetActive(false), ok);
        board.gameObject.SetActive(false);

        if (menu.gameServices != null)
        {
            menu.gameServices.showTable = (id, runs) =>
            {
                string song = menu.leaderboardTitle ?? menu.songs.Find(s => s.leaderBoardId == id)?.name ?? "";
                menu.leaderboardTitle = null;
                title.text = song.Length > 0 ? song : "Best runs";
                for (int i = 0; i < rows.Length; i++)
                    rows[i].text = i < runs.Count ? LocalLeaderboards.Line(i + 1, runs[i]) : "";
                empty.gameObject.SetActive(runs.Count == 0);
                board.gameObject.SetActive(true);
            };
        }

        var result = VideoScreens.Find(menu.rootGameOver?.transform, "Card");
        if (result != null)
        {
            var scores = Box("Scores", result, CardLight, 20f).At(new Vector2(1f, 0f), new Vector2(56f, 48f), new Vector2(-16f, 16f), new Vector2(1f, 0f));
            scores.gameObject.AddComponent(new Button { onClick = menu.showSongLeaderboard });
            Icon("Crown", scores.transform, "crown", Gold).Fill(10f);
        }
    }
}

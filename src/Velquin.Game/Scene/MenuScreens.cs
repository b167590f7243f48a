/*
 * Creates the menu's canvas and fills it by code, storing the parts that change later in fields of
 * the MenuController and binding buttons to its methods. Build fixes the order: later siblings lie
 * above earlier ones, and some steps read what earlier ones stored. BuildSongList makes the
 * scrolling list from the template of BuildRow, whose ScrollIndexCallback receives the row's parts
 * and clicks. The dialogs here start from Modal, which returns a hidden backdrop and a card for
 * the caller to fill, and register their closing action through Keys.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Services;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// Builds the screens of the menu on a canvas under the menu's object and hands their parts to
/// the menu: the song list with its rows, the download panel, the result screen, the error box
/// and the changelog. The scene starts on the song list.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// Used for both the row template's height and the list's cellHeight, so the drawn row and the
    /// scrolling step stay equal.
    /// </summary>
    public const float RowHeight = 104f;

    public static Canvas Build(MenuController menu)
    {
        var canvasObj = new GameObject("Canvas", menu.transform);
        var canvas = canvasObj.AddComponent(new Canvas { sortingOrder = 10 });
        canvasObj.AddComponent<RectTransform>().Stretch();
        // Must be set before BuildSongList, which copies this reference into SongListKeys while
        // building; a later assignment would not reach that component.
        menu.eventSystem = canvasObj.AddComponent<EventSystem>();
        var c = canvasObj.transform;

        BuildSongList(menu, c);
        // Added after the song list and before the dialogs, so the dialogs lie above the score.
        menu.scorePanel = Stretched("ScorePanel", c).gameObject;
        BuildSongProgress(menu, menu.scorePanel.transform);
        BuildLoading(menu, c);
        // Has to run before ResultTimingScreen.Build, which looks for the child named "Card" under
        // menu.rootGameOver. Without it that builder returns null and the result screen has no
        // timing line.
        BuildGameOver(menu, c);
        BuildMessageBox(menu, c);
        BuildChangelog(menu, c);
        BuildQuitDialog(menu, c);
        BallChooserScreen.Build(menu);
        PauseMenuScreen.Build(menu, c);
        SettingsScreen.Build(menu, c);
        SongFileChooserScreen.Build(menu, c);
        CalibrationScreen.Build(menu, c);
        KeysScreen.Build(menu, c);
        ResultTimingScreen.Build(menu, c);
        ContinueScreen.Build(menu, c);
        PracticeScreen.Build(menu, c);
        BeatAdjustScreen.Build(menu, c);
        ServiceScreens.Build(menu, c);
        // The cast gives null when the menu's network is of another type or not set, and
        // VideoScreens then receives null in its place.
        VideoScreens.Build(menu, c, menu.videoNetwork as LocalVideoNetwork);
        // Last, so it lies over whatever asked (the ball chooser, a row of the list).
        BuildConfirmDialog(menu, c);
        // A message sits on top of all.
        c.Find("Note")?.SetAsLastSibling();
        return canvas;
    }

    private static void BuildSongList(MenuController menu, Transform c)
    {
        var root = Box("SongList", c, Background).Fill();
        menu.rootSongList = root.gameObject;
        var t = root.transform;

        var header = Box("Header", t, Card).At(new Vector2(0.5f, 0f), new Vector2(540f, 96f), pivot: new Vector2(0.5f, 0f));
        // At gave the header a fixed width of 540. Moving the anchors to both sides makes
        // sizeDelta.X an addition to the parent's width, so 0 means full width, while 96 stays the
        // height. These lines must come after At, or it would put the fixed size back.
        header.Rect().anchorMin = new Vector2(0f, 0f);
        header.Rect().anchorMax = new Vector2(1f, 0f);
        header.Rect().sizeDelta = new Vector2(0f, 96f);
        Label("Title", header.transform, "Velquin", 40, Color.White, TextAnchor.Left)
            .At(new Vector2(0f, 0.5f), new Vector2(260f, 56f), new Vector2(28f, 0f));
        var diamonds = Box("Diamonds", header.transform, CardLight, 22f)
            .At(new Vector2(1f, 0.5f), new Vector2(150f, 52f), new Vector2(-20f, 0f));
        Icon("DiamondIcon", diamonds.transform, "diamond", UiBuilder.Diamond).At(new Vector2(0f, 0.5f), new Vector2(34f, 34f), new Vector2(12f, 0f));
        menu.textDiamonds = Label("Total", diamonds.transform, "0", 30, Color.White, TextAnchor.Right)
            .At(new Vector2(1f, 0.5f), new Vector2(90f, 44f), new Vector2(-16f, 0f));

        var panel = Stretched("SongListPanel", t);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        // Together with the height of -96 this keeps the list clear of the header. On a parent 960
        // high the panel is 864 high, and moving its centre down by 48 makes it span 96 to 960. A
        // change to the header's height needs all three numbers changed.
        panel.anchoredPosition = new Vector2(0f, 48f);
        panel.sizeDelta = new Vector2(0f, -96f);
        menu.songlistPanel = panel.gameObject;

        var listRect = Stretched("Songs", panel.transform);
        var list = listRect.gameObject.AddComponent(new ScrollList
        {
            cellTemplate = BuildRow(),
            cellHeight = RowHeight,
            spacing = 10f,
            padding = 14f,
            // Space plays the chosen row's preview; Enter plays the song.
            spaceSubmits = false,
        });
        listRect.gameObject.AddComponent<SongListStarter>();
        listRect.gameObject.AddComponent(new SongListKeys { list = list, eventSystem = menu.eventSystem });
        // A submitted index goes to the component of the cell that now shows it. If the list has
        // no cell for that index, the submit is dropped without an error.
        list.onSubmit = idx => list.GetCell(idx)?.GetComponent<ScrollIndexCallback>()?.submit();
        menu.scrollRect = list;
    }

    /// <summary>The template of one row: both views, the preview control and its disc.</summary>
    private static GameObject BuildRow()
    {
        // The template has no parent here; it is handed to the ScrollList as its cellTemplate.
        var cell = new GameObject("Row");
        // The -28 equals twice the list's padding of 14, so change the two together.
        cell.AddComponent(new RectTransform { sizeDelta = new Vector2(-28f, RowHeight) });
        // Added before the views, because their buttons bind its methods and BuildPreview writes
        // straight into its fields.
        var row = cell.AddComponent<ScrollIndexCallback>();
        cell.AddComponent(new Image { color = Card, cornerRadius = 20f });
        var t = cell.transform;

        row.order = Label("Number", t, "1", 24, Muted).At(new Vector2(0f, 0.5f), new Vector2(52f, 40f), new Vector2(10f, 0f));
        row.title = Label("Title", t, "", 28, Color.White, TextAnchor.Left).At(new Vector2(0f, 0f), new Vector2(300f, 40f), new Vector2(66f, 14f));
        Label("BestLabel", t, "Best", 18, Muted, TextAnchor.Left).At(new Vector2(0f, 1f), new Vector2(50f, 28f), new Vector2(66f, -14f));
        row.score = Label("Best", t, "0", 22, Color.White, TextAnchor.Left).At(new Vector2(0f, 1f), new Vector2(80f, 28f), new Vector2(124f, -14f));


        // Unlocked: the whole row plays the song; the stars or crowns sit under the title.
        var unlock = Stretched("Unlocked", t);
        // Neither this view nor the locked one is hidden while building; the row keeps both
        // transforms so that one can be chosen per song.
        row.unlockUI = unlock.transform;
        var playArea = Stretched("PlayArea", unlock.transform);
        // The image has zero alpha, so it draws nothing but gives the button an area over the
        // whole row. It is the first child of the view, which leaves the practice and preview
        // controls above it.
        playArea.gameObject.AddComponent(new Image { color = new Color(1f, 1f, 1f, 0f), cornerRadius = 20f });
        playArea.gameObject.AddComponent(new Button { onClick = row.play, hoverTint = new Color(1f, 1f, 1f, 1f) });
        row.archivements = new Image[3];
        // The icons start at 212, 246 and 280, each 30 wide with a gap of 4. The score label
        // before them ends at 124 + 80 = 204, so a wider score would run into the first icon.
        for (int i = 0; i < 3; i++)
            row.archivements[i] = Icon("Star" + i, unlock.transform, "star", Muted)
                .At(new Vector2(0f, 1f), new Vector2(30f, 30f), new Vector2(212f + i * 34f, -14f));
        // The practice control sits in the free space between the icons and the preview control.
        TextButton("Practice", unlock.transform, "Practice", row.openPractice, CardLight, 18)
            .At(new Vector2(1f, 1f), new Vector2(92f, 32f), new Vector2(-100f, -12f));
        // Each view has a preview of its own, stored in separate fields, so whatever updates the
        // preview's state has to reach the pair that belongs to the view being shown.
        BuildPreview(unlock.transform, false, row, out row.imgPlayStatus, out row.discUnlock, out row.loadingIndicator);

        // Locked: the row is one unlock control showing the price in diamonds.
        var locked = Stretched("Locked", t);
        row.lockUI = locked.transform;
        var unlockArea = Stretched("UnlockArea", locked.transform);
        // Black at 28 % darkens the row behind it; the price and preview are added later and so
        // stay at full brightness.
        unlockArea.gameObject.AddComponent(new Image { color = new Color(0f, 0f, 0f, 0.28f), cornerRadius = 20f });
        unlockArea.gameObject.AddComponent(new Button { onClick = row.askUnlockSong });
        var price = Box("Price", locked.transform, CardLight, 16f).At(new Vector2(0f, 1f), new Vector2(124f, 34f), new Vector2(206f, -12f));
        Icon("Lock", price.transform, "lock", Gold).At(new Vector2(0f, 0.5f), new Vector2(24f, 24f), new Vector2(8f, 0f));
        row.pointUnlock = Label("Points", price.transform, "0", 22, Color.White, TextAnchor.Right)
            .At(new Vector2(0.5f, 0.5f), new Vector2(44f, 30f), new Vector2(4f, 0f));
        Icon("PriceDiamond", price.transform, "diamond", UiBuilder.Diamond).At(new Vector2(1f, 0.5f), new Vector2(24f, 24f), new Vector2(-10f, 0f));
        BuildPreview(locked.transform, true, row, out row.imgPlayStatusGray, out row.discLock, out row.loadingIndicatorGray);

        // "Watch best run" for the song's kept best run, shown when the song has one: a play mark
        // in a box beside the leaderboard's (a row has no room for the words; the result screen says them).
        var watch = Box("WatchBest", unlock.transform, CardLight, 14f).At(new Vector2(1f, 0f), new Vector2(40f, 36f), new Vector2(-146f, 12f));
        // The box spans 146 to 186 from the right edge, 6 beyond the leaderboard's, which ends at
        // 140. As a child of the unlocked view it disappears with that view, even when its own
        // object is active.
        watch.gameObject.AddComponent(new Button { onClick = row.watchBestRun });
        Icon("Play", watch.transform, "play", UiBuilder.Accent).At(new Vector2(0.5f, 0.5f), new Vector2(22f, 22f));
        watch.gameObject.SetActive(false);
        row.watchControl = watch.gameObject;

        // The song's leaderboard, top right beside the preview control, on every row, above the areas that play or unlock the song.
        var board = Box("Leaderboard", t, CardLight, 14f).At(new Vector2(1f, 0f), new Vector2(40f, 36f), new Vector2(-100f, 12f));
        board.gameObject.AddComponent(new Button { onClick = row.showLeaderboard });
        Icon("Crown", board.transform, "crown", Gold).At(new Vector2(0.5f, 0.5f), new Vector2(26f, 26f));

        // The player's own songs: a "My songs" tag on the first of them, an "Edit" control on each (over the practice control, which its dialog holds).
        var mine = Box("MySongs", t, CardLight, 14f).At(new Vector2(1f, 0f), new Vector2(100f, 28f), new Vector2(-150f, 16f));
        Label("Text", mine.transform, MenuController.MySongsText, 18, Gold).Fill();
        mine.gameObject.SetActive(false);
        row.mySongsHeader = mine.gameObject;
        var edit = TextButton("Edit", t, MenuController.EditText, row.edit, CardLight, 18)
            .At(new Vector2(1f, 1f), new Vector2(92f, 32f), new Vector2(-100f, -12f));
        edit.gameObject.SetActive(false);
        row.editControl = edit.gameObject;

        var shortBox = Box("ShortOfDiamonds", t, new Color(0.55f, 0.1f, 0.18f, 0.95f), 20f).Fill();
        Label("Text", shortBox.transform, "Not enough diamonds", 24, Color.White).Fill(8f);
        // The empty action is deliberate: this box is the row's last child and covers it, so a
        // click on the notice ends here instead of starting or unlocking the song below.
        shortBox.gameObject.AddComponent(new Button { onClick = () => { } });
        shortBox.gameObject.AddComponent(new HideAfter { seconds = 1.5f });
        shortBox.gameObject.SetActive(false);
        row.shortOfDiamonds = shortBox.gameObject;
        return cell;
    }

    /// <summary>
    /// Adds the round preview button to one view and returns its changing parts through the out
    /// parameters, which the callers point at the row's fields. The gray flag changes only the
    /// button's colour; both variants call row.playTrailer.
    /// </summary>
    private static void BuildPreview(Transform parent, bool gray, ScrollIndexCallback row, out Image? status, out Image? disc, out GameObject? spinner)
    {
        // A corner radius of 36 on a box of 72 gives a circle. It covers 16 to 88 from the right
        // edge, so the neighbours placed at -100 keep a gap of 12.
        var button = Box("Preview", parent, gray ? new Color(0.3f, 0.31f, 0.36f, 1f) : Accent, 36f)
            .At(new Vector2(1f, 0.5f), new Vector2(72f, 72f), new Vector2(-16f, 0f));
        button.gameObject.AddComponent(new Button { onClick = row.playTrailer });
        disc = Icon("Disc", button.transform, "disc", new Color(0f, 0f, 0f, 0.35f)).Fill(4f);
        status = Icon("Status", button.transform, "play", Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(30f, 30f));
        // The negative margin makes the spinner larger than the button, 80 against 72, so it shows
        // as a ring around it.
        var spin = Icon("Loading", button.transform, "spinner", Color.White).Fill(-4f);
        spin.gameObject.SetActive(false);
        spinner = spin.gameObject;
    }

    /// <summary>
    /// Common start of the dialogs: a dimmed backdrop with a ModalPanel and a centred card. It is
    /// already inactive on return, so what the caller adds to the card stays hidden until the
    /// returned object is activated.
    /// </summary>
    private static GameObject Modal(string name, Transform c, out Transform card, Vector2 size)
    {
        var dim = Box(name, c, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), size).transform;
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>
    /// Sets the bar's size and is also passed to SongProgressBar, so both work from the same width.
    /// </summary>
    public const float SongProgressWidth = 360f;

    /// <summary>The run's thin song-progress bar at the top, above the score, with its 40 % and 70 % ticks.</summary>
    private static void BuildSongProgress(MenuController menu, Transform panel)
    {
        var bar = Box("SongProgress", panel, new Color(0f, 0f, 0f, 0.28f), 4f)
            .At(new Vector2(0.5f, 0f), new Vector2(SongProgressWidth, 8f), new Vector2(0f, 18f));
        var fill = Box("Fill", bar.transform, new Color(1f, 1f, 1f, 0.9f), 4f).Fill();
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        // The tick is anchored to the bar's left end with its pivot in the centre, so its x offset
        // is the distance from the start of the song to its middle. Both begin at 0; on a width of
        // 360, 40 % is 144 and 70 % is 252.
        RectTransform Tick(string name) => Box(name, bar.transform, Accent, 1.5f)
            .At(new Vector2(0f, 0.5f), new Vector2(4f, 18f), pivot: new Vector2(0.5f, 0.5f)).Rect();
        // The component sits on the score panel, not on the bar, so hiding the bar below does not
        // deactivate the object that carries it.
        var progress = panel.gameObject.AddComponent(new Menu.SongProgressBar
        {
            menu = menu,
            bar = bar.gameObject,
            fill = fill,
            tick40 = Tick("Tick40"),
            tick70 = Tick("Tick70"),
            width = SongProgressWidth,
        });
        bar.gameObject.SetActive(false);
        _ = progress;
    }

    private static void BuildLoading(MenuController menu, Transform c)
    {
        menu.loading = Modal("Loading", c, out var card, new Vector2(460f, 300f));
        menu.loadingTitle = Label("Song", card, "", 32, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 48f), new Vector2(0f, 28f));
        Label("Caption", card, "Getting the song ready", 20, Muted).At(new Vector2(0.5f, 0f), new Vector2(420f, 30f), new Vector2(0f, 80f));
        var bar = Box("Bar", card, CardLight, 14f).At(new Vector2(0.5f, 0f), new Vector2(380f, 28f), new Vector2(0f, 130f));
        // A horizontal fill shows the share given by fillAmount, from 0 for empty to 1 for full,
        // without resizing the box.
        menu.progress = Box("Fill", bar.transform, Accent, 14f).Fill();
        menu.progress.fillMethod = FillMethod.Horizontal;
        menu.progress.fillAmount = 0f;
        menu.progressText = Label("Percent", card, "0%", 28, Color.White).At(new Vector2(0.5f, 0f), new Vector2(200f, 40f), new Vector2(0f, 168f));
        var close = TextButton("Close", card, "Close", menu.closeLoading, CardLight, 22).At(new Vector2(0.5f, 1f), new Vector2(160f, 52f), new Vector2(0f, -20f));

        // Created after the progress parts and filling the card in the card's colour, so it covers
        // them when shown. That includes the first Close button, which is why this panel has one
        // of its own.
        var fail = Box("Failed", card, Card, 28f).Fill();
        menu.panelFail = fail.gameObject;
        menu.failText = Label("Why", fail.transform, MenuController.DownloadFailedText, 24, Color.White)
            .At(new Vector2(0.5f, 0f), new Vector2(400f, 120f), new Vector2(0f, 40f));
        menu.retryButton = TextButton("Retry", fail.transform, "Retry", menu.redownloadData, Accent).At(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(-100f, -24f));
        TextButton("Close", fail.transform, "Close", menu.closeLoading, CardLight).At(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(100f, -24f));
        fail.gameObject.SetActive(false);
        // Both buttons are passed because the dialog has two states: Retry belongs to the failure
        // panel, close to the running download.
        Keys(menu.loading, menu.closeLoading, menu.retryButton, close);

        // The song's warm-up after its bytes are in: the download panel has gone, this says why the list still waits.
        var warmUp = Box("WarmUp", c, Card, 24f).At(new Vector2(0.5f, 0.5f), new Vector2(280f, 84f));
        Icon("Spinner", warmUp.transform, "spinner", Accent).At(new Vector2(0f, 0.5f), new Vector2(40f, 40f), new Vector2(26f, 0f), new Vector2(0f, 0.5f));
        Label("Text", warmUp.transform, MenuController.WarmUpText, 28, Color.White, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(180f, 44f), new Vector2(84f, 0f), new Vector2(0f, 0.5f));
        // It hangs on the canvas rather than inside menu.loading, so it can be visible while the
        // download panel is inactive.
        warmUp.gameObject.SetActive(false);
        menu.warmUp = warmUp.gameObject;
    }

    /// <summary>
    /// Fills the result dialog with placeholder texts and stores the changing parts in the menu.
    /// The vertical positions are fixed numbers, also relied on by ResultTimingScreen, so moving
    /// one part means checking its neighbours there too.
    /// </summary>
    private static void BuildGameOver(MenuController menu, Transform c)
    {
        // From the top: title, score, "New best!", the best before the run, the icons, the timing
        // line (ResultTimingScreen), the reward; the two buttons at the bottom, each a clear gap apart.
        menu.rootGameOver = Modal("GameOver", c, out var card, new Vector2(480f, 790f));
        menu.songTitle = Label("Song", card, "", 32, Muted).At(new Vector2(0.5f, 0f), new Vector2(440f, 44f), new Vector2(0f, 28f));
        menu.score = Label("Score", card, "0", 110, Color.White).At(new Vector2(0.5f, 0f), new Vector2(440f, 120f), new Vector2(0f, 78f));
        menu.newBest = Label("NewBest", card, MenuController.NewBestText, 28, Gold).At(new Vector2(0.5f, 0f), new Vector2(440f, 36f), new Vector2(0f, 200f)).gameObject;
        menu.newBest.SetActive(false);
        menu.bestScore = Label("Best", card, "Best: 0", 26, Muted).At(new Vector2(0.5f, 0f), new Vector2(440f, 36f), new Vector2(0f, 240f));
        menu.archivementsImg = new Image[3];
        // Offsets of -96, 0 and 96 centre the three icons with gaps of 32. They end at 290 + 64 =
        // 354, and the reward begins at 404.
        for (int i = 0; i < 3; i++)
            menu.archivementsImg[i] = Icon("Star" + i, card, "star", Muted).At(new Vector2(0.5f, 0f), new Vector2(64f, 64f), new Vector2((i - 1) * 96f, 290f));
        var reward = Box("Reward", card, CardLight, 22f).At(new Vector2(0.5f, 0f), new Vector2(150f, 50f), new Vector2(0f, 404f));
        Icon("Diamond", reward.transform, "diamond", UiBuilder.Diamond).At(new Vector2(0f, 0.5f), new Vector2(32f, 32f), new Vector2(16f, 0f));
        menu.reward = Label("Amount", reward.transform, "+0", 30, Color.White).At(new Vector2(1f, 0.5f), new Vector2(90f, 44f), new Vector2(-14f, 0f));
        menu.rewardPanel = reward.gameObject;
        // Measured from the card's top, this button spans 594 to 666, the one for the best run 498
        // to 570 and "Song list" 690 to 762, with 24 between them. Hiding the best-run button
        // leaves its space empty; the others do not move.
        var again = TextButton("PlayAgain", card, "Play again", menu.ReloadGame, Accent, 28).At(new Vector2(0.5f, 1f), new Vector2(400f, 72f), new Vector2(0f, -124f));
        // The song's best run (this one, when it was the best), shown when one is kept.
        var watch = TextButton("WatchBest", card, MenuController.WatchBestRunText, menu.watchBestRunOfResult, CardLight, 28)
            .At(new Vector2(0.5f, 1f), new Vector2(400f, 72f), new Vector2(0f, -220f));
        watch.gameObject.SetActive(false);
        menu.watchBestRunControl = watch.gameObject;
        TextButton("Home", card, "Song list", menu.backToHome, CardLight, 28).At(new Vector2(0.5f, 1f), new Vector2(400f, 72f), new Vector2(0f, -28f));
        Keys(menu.rootGameOver, menu.backToHome, again);
    }

    /// <summary>
    /// One box serves different messages: the text starts empty and is kept in menu.msgText to be
    /// filled before showing.
    /// </summary>
    private static void BuildMessageBox(MenuController menu, Transform c)
    {
        menu.msgBox = Modal("MessageBox", c, out var card, new Vector2(440f, 260f));
        menu.msgText = Label("Text", card, "", 24, Color.White).At(new Vector2(0.5f, 0f), new Vector2(400f, 140f), new Vector2(0f, 24f));
        var ok = TextButton("Ok", card, "OK", menu.hideErrorMsgBox, Accent).At(new Vector2(0.5f, 1f), new Vector2(160f, 60f), new Vector2(0f, -22f));
        Keys(menu.msgBox, menu.hideErrorMsgBox, ok);
    }

    private static void BuildQuitDialog(MenuController menu, Transform c)
    {
        menu.quitDialog = Modal("QuitDialog", c, out var card, new Vector2(440f, 240f));
        Label("Text", card, MenuController.QuitText, 32, Color.White).At(new Vector2(0.5f, 0f), new Vector2(400f, 60f), new Vector2(0f, 40f));
        var quit = TextButton("Quit", card, "Quit", menu.quitGame, Accent).At(new Vector2(0.5f, 1f), new Vector2(170f, 60f), new Vector2(-95f, -28f));
        TextButton("Stay", card, "Stay", menu.stayInGame, CardLight).At(new Vector2(0.5f, 1f), new Vector2(170f, 60f), new Vector2(95f, -28f));
        // The closing action is stayInGame, so dismissing the dialog keeps the game running;
        // quitting takes the Quit button.
        Keys(menu.quitDialog, menu.stayInGame, quit);
    }

    /// <summary>
    /// The question and the caption of the confirming button both start empty, since the dialog is
    /// shared and each use has to supply them.
    /// </summary>
    private static void BuildConfirmDialog(MenuController menu, Transform c)
    {
        menu.confirmDialog = Modal("ConfirmDialog", c, out var card, new Vector2(460f, 280f));
        menu.confirmText = Label("Text", card, "", 26, Color.White).At(new Vector2(0.5f, 0f), new Vector2(410f, 130f), new Vector2(0f, 28f));
        var yes = TextButton("Yes", card, "", menu.confirmYes, Accent).At(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(-100f, -28f));
        // TextButton returns the button, so its caption is fetched from the children to let the
        // menu reword it.
        menu.confirmYesCaption = yes.GetComponentInChildren<Text>();
        TextButton("Cancel", card, "Cancel", menu.confirmCancel, CardLight).At(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(100f, -28f));
        // Closing counts as confirmCancel, never as a yes.
        Keys(menu.confirmDialog, menu.confirmCancel, yes);
    }

    private static void BuildChangelog(MenuController menu, Transform c)
    {
        menu.dialogChangelog = Modal("Changelog", c, out var card, new Vector2(460f, 360f));
        // The version is read once, while building, and becomes part of a fixed text.
        Label("Title", card, "What's new in " + AndroidUtils.GetVersionName(), 30, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 48f), new Vector2(0f, 24f));
        Label("Lines", card, "A song list with previews, downloads and results.", 22, Muted).At(new Vector2(0.5f, 0f), new Vector2(420f, 160f), new Vector2(0f, 84f));
        var ok = TextButton("Ok", card, "OK", menu.hideChangelog, Accent).At(new Vector2(0.5f, 1f), new Vector2(160f, 60f), new Vector2(0f, -22f));
        Keys(menu.dialogChangelog, menu.hideChangelog, ok);
    }
}

using System.Globalization;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The ball chooser, in the song list's place under its header: the large turning preview, the
/// buy control with the price, and the list of skins. The header gains the control that opens it.
/// </summary>
public static class BallChooserScreen
{
    /// <summary>The ball's picture: the window's lit sphere, painted with the skin's material.</summary>
    public const string BallPicture = Image.Sphere;

    /// <summary>
    /// Shared by the row template and the list's cellHeight, so that the row size and the list's
    /// layout agree.
    /// </summary>
    public const float CellHeight = 96f;

    public static BallListController? Build(MenuController menu)
    {
        var songList = menu.rootSongList?.transform;
        var panel = menu.songlistPanel?.GetComponent<RectTransform>();
        if (songList == null || panel == null) return null;

        // The header's control: the chosen ball, opening the chooser.
        var header = VideoScreens.Find(songList, "Header");
        Image? headerBall = null;
        if (header != null)
        {
            var open = Box("Balls", header, CardLight, 26f).At(new Vector2(1f, 0.5f), new Vector2(46f, 46f), new Vector2(-306f, 0f));
            open.gameObject.AddComponent(new Button { onClick = menu.open });
            headerBall = Icon("Ball", open.transform, BallPicture, Color.White).Fill(5f);
        }

        var root = Stretched("BallList", songList);
        root.anchorMin = panel.anchorMin;
        root.anchorMax = panel.anchorMax;
        root.anchoredPosition = panel.anchoredPosition;
        root.sizeDelta = panel.sizeDelta;
        var t = root.transform;
        menu.rootBallList = root.gameObject;

        var top = Box("Preview", t, Card, 0f).At(new Vector2(0.5f, 0f), new Vector2(540f, 330f), pivot: new Vector2(0.5f, 0f));
        top.Rect().anchorMin = new Vector2(0f, 0f);
        top.Rect().anchorMax = new Vector2(1f, 0f);
        top.Rect().sizeDelta = new Vector2(0f, 330f);
        TextButton("Back", top.transform, "", menu.close, CardLight, 24).At(new Vector2(0f, 0f), new Vector2(64f, 56f), new Vector2(16f, 14f), new Vector2(0f, 0f));
        Icon("Arrow", VideoScreens.Find(top.transform, "Back")!, "back", Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(30f, 30f));
        Label("Title", top.transform, "Balls", 32, Color.White).At(new Vector2(0.5f, 0f), new Vector2(300f, 56f), new Vector2(0f, 14f));
        var preview = Icon("BallSkin", top.transform, BallPicture, Color.White).At(new Vector2(0.5f, 0f), new Vector2(190f, 190f), new Vector2(0f, 76f));

        var buy = TextButton("Buy", top.transform, "", () => { }, Accent, 26).At(new Vector2(1f, 1f), new Vector2(150f, 60f), new Vector2(-20f, -20f), new Vector2(1f, 1f));
        Label("Caption", buy.transform, "Buy", 26, Color.White, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(60f, 40f), new Vector2(14f, 0f));
        var price = Label("Price", buy.transform, BallListController.Price.ToString(CultureInfo.InvariantCulture), 26, Color.White, TextAnchor.Right).At(new Vector2(1f, 0.5f), new Vector2(44f, 40f), new Vector2(-46f, 0f));
        Icon("Diamond", buy.transform, "diamond", UiBuilder.Diamond).At(new Vector2(1f, 0.5f), new Vector2(28f, 28f), new Vector2(-12f, 0f));
        buy.gameObject.SetActive(false);

        // The message stands over the middle of the turning ball, clear of the controls round it,
        // and is drawn after them (ServiceScreens moves it to the end of the canvas).
        var shortBox = Box("ShortOfDiamonds", top.transform, new Color(0.55f, 0.1f, 0.18f, 0.95f), 18f)
            .At(new Vector2(0.5f, 0f), new Vector2(360f, 56f), new Vector2(0f, 143f));
        Label("Text", shortBox.transform, "Not enough diamonds", 24, Color.White).Fill(6f);
        shortBox.gameObject.AddComponent(new HideAfter { seconds = 1.5f });
        shortBox.gameObject.SetActive(false);

        var listRect = Stretched("Skins", t);
        // The list ends a little above the window's bottom, so its last row never touches the edge.
        listRect.anchoredPosition = new Vector2(0f, 159f);
        listRect.sizeDelta = new Vector2(0f, -342f);
        var list = listRect.gameObject.AddComponent(new ScrollList { cellTemplate = BuildCell(), cellHeight = CellHeight, spacing = 10f, padding = 14f });
        var filler = listRect.gameObject.AddComponent(new BallInitOnStar { ls = list });

        var chooser = root.gameObject.AddComponent(new BallListController
        {
            menuController = menu,
            script = filler,
            BallSkin = preview,
            btnUnlockBall = buy.gameObject,
            textDiamondUnlockBall = price,
            shortOfDiamonds = shortBox.gameObject,
        });
        var buyButton = buy;
        buyButton.onClick = chooser.askBuyBall;
        if (headerBall != null) headerBall.gameObject.AddComponent(new HeaderBall { menu = menu, picture = headerBall });
        root.gameObject.SetActive(false);
        return chooser;
    }

    private static GameObject BuildCell()
    {
        var cell = new GameObject("Skin");
        cell.AddComponent(new RectTransform { sizeDelta = new Vector2(-28f, CellHeight) });
        var row = cell.AddComponent<ScrollIndexCallbackBallList>();
        cell.AddComponent(new Image { color = Card, cornerRadius = 20f });
        cell.AddComponent(new Button { onClick = row.OnClick });
        var t = cell.transform;
        var selected = Box("Selected", t, new Color(1f, 0.31f, 0.55f, 0.22f), 20f).Fill();
        Icon("Check", selected.transform, "circle", Accent).At(new Vector2(1f, 0.5f), new Vector2(26f, 26f), new Vector2(-30f, 0f));
        row.bgSelected = selected.gameObject;
        row.ballMesh = Icon("Ball", t, BallPicture, Color.White).At(new Vector2(0f, 0.5f), new Vector2(76f, 76f), new Vector2(18f, 0f));
        row.label = Label("Name", t, "", 28, Color.White, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(220f, 44f), new Vector2(114f, 0f));
        var badge = Box("Price", t, CardLight, 16f).At(new Vector2(1f, 0.5f), new Vector2(108f, 40f), new Vector2(-70f, 0f));
        Icon("Lock", badge.transform, "lock", Gold).At(new Vector2(0f, 0.5f), new Vector2(22f, 22f), new Vector2(8f, 0f));
        row.text = Label("Points", badge.transform, BallListController.Price.ToString(CultureInfo.InvariantCulture), 22, Color.White, TextAnchor.Right).At(new Vector2(0.5f, 0.5f), new Vector2(40f, 30f), new Vector2(6f, 0f));
        Icon("PriceDiamond", badge.transform, "diamond", UiBuilder.Diamond).At(new Vector2(1f, 0.5f), new Vector2(22f, 22f), new Vector2(-8f, 0f));
        row.bgTextDiamond = badge.gameObject;
        return cell;
    }
}

/// <summary>
/// Keeps the header's ball picture in the chosen skin on every frame it shows: from the first
/// (the stored skin of an earlier session) and after a choice in the chooser.
/// </summary>
public sealed class HeaderBall : Component
{
    public MenuController? menu;
    public Image? picture;

    protected override void Update()
    {
        if (picture != null && menu != null) picture.material = menu.getSelectedBallsMaterial();
    }
}

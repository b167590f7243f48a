using System.Globalization;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The continue offer after a fall: the ring and number of the countdown, the diamond form
/// ("Continue" for the price of a continue in diamonds) or the video form ("Watch a video"), and "No thanks". Its controls
/// act on whichever run is attached to the menu.
/// </summary>
public static class ContinueScreen
{
    public static CountdownView Build(MenuController menu, Transform c)
    {
        var dim = Box("Continue", c, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(460f, 600f)).transform;
        Label("Title", card, "Continue?", 40, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 56f), new Vector2(0f, 28f));

        // The diamonds the player holds, under the title.
        var wallet = Box("Wallet", card, CardLight, 20f).At(new Vector2(0.5f, 0f), new Vector2(230f, 42f), new Vector2(0f, 96f));
        var total = Label("Total", wallet.transform, "You have 0", 22, Color.White, TextAnchor.Right).At(new Vector2(0f, 0.5f), new Vector2(164f, 32f), new Vector2(14f, 0f));
        Icon("Diamond", wallet.transform, "diamond", UiBuilder.Diamond).At(new Vector2(1f, 0.5f), new Vector2(26f, 26f), new Vector2(-16f, 0f));

        var ringBack = Icon("RingBack", card, "ring", CardLight).At(new Vector2(0.5f, 0f), new Vector2(190f, 190f), new Vector2(0f, 154f));
        ringBack.fillAmount = 1f;
        var ring = Icon("Ring", card, "ring", Accent).At(new Vector2(0.5f, 0f), new Vector2(190f, 190f), new Vector2(0f, 154f));
        ring.fillAmount = 1f;
        var number = Label("Number", card, CountdownView.duration.ToString(CultureInfo.InvariantCulture), 96, Color.White).At(new Vector2(0.5f, 0f), new Vector2(160f, 120f), new Vector2(0f, 189f));

        // The diamond form: the price on the control, and the diamond that flies off when paid.
        var diamonds = Stretched("PayDiamonds", card);
        var pay = TextButton("Resume", diamonds.transform, "", () => menu.gameplayScript?.btnResume(), Accent, 30)
            .At(new Vector2(0.5f, 1f), new Vector2(380f, 84f), new Vector2(0f, -120f));
        Label("Caption", pay.transform, "Continue", 32, Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(170f, 50f), new Vector2(-50f, 0f));
        Label("Price", pay.transform, GameplayController.numDiamondResume.ToString(CultureInfo.InvariantCulture), 32, Color.White, TextAnchor.Right).At(new Vector2(0.5f, 0.5f), new Vector2(40f, 50f), new Vector2(64f, 0f));
        Icon("Diamond", pay.transform, "diamond", UiBuilder.Diamond).At(new Vector2(0.5f, 0.5f), new Vector2(36f, 36f), CountdownView.DiamondRest);
        var flying = Icon("DiamondAnimated", pay.transform, "diamond", UiBuilder.Diamond).At(new Vector2(0.5f, 0.5f), new Vector2(36f, 36f), CountdownView.DiamondRest);

        // The video form.
        var video = Stretched("PayVideo", card);
        var watch = TextButton("Watch", video.transform, "", () => menu.gameplayScript?.btnResume(), Accent, 30)
            .At(new Vector2(0.5f, 1f), new Vector2(380f, 84f), new Vector2(0f, -120f));
        Icon("Play", watch.transform, "play", Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(34f, 34f), new Vector2(-130f, 0f));
        Label("Caption", watch.transform, "Watch a video", 30, Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(260f, 50f), new Vector2(20f, 0f));
        video.gameObject.SetActive(false);

        var noThanks = TextButton("NoThanks", card, "No thanks", () => menu.gameplayScript?.stopAndHideCountDown(), CardLight, 26)
            .At(new Vector2(0.5f, 1f), new Vector2(240f, 64f), new Vector2(0f, -30f));
        // Back declines; on a watched run, whose replay answers the offer, it opens the pause menu.
        Keys(dim.gameObject, () =>
        {
            if (menu.gameplayScript is { watched: true }) menu.pauseMenu?.Open();
            else menu.gameplayScript?.stopAndHideCountDown();
        }, pay, watch);

        var view = dim.gameObject.AddComponent(new CountdownView
        {
            display1 = diamonds.gameObject,
            display2 = video.gameObject,
            diamondAnimated = flying,
            lbCountdown = number,
            circleImg = ring,
            lbDiamondTotal = total,
            answers = [pay, watch, noThanks],
        });
        dim.gameObject.SetActive(false);
        menu.countdownView = view;
        return view;
    }
}

using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// The ball chooser: a large preview ball that turns, the list of skins, and the buy control.
/// The first two skins are free; every other one is bought once for its price and is then
/// chosen at once. The chosen skin's index and the bought skins are stored.
/// </summary>
public sealed class BallListController : Component
{
    public const int Price = 25;

    /// <summary>Turn of the preview ball, in degrees a second.</summary>
    public const float PreviewSpin = 60f;

    public MenuController? menuController;
    public GameConfig? gameConfig;
    public List<BallInfo> balls = new();
    public BallInitOnStar? script;
    public Image? BallSkin;
    public GameObject? btnUnlockBall;
    public Text? textDiamondUnlockBall;

    /// <summary>Shown for a moment when the diamonds are too few for the skin.</summary>
    public GameObject? shortOfDiamonds;

    public BallInfo? previousBallInfo;
    public int previousIndex;
    public BallInfo? currBallInfo;
    public int currIndex = -1;

    protected override void Start()
    {
        menuController ??= GetComponentInParent<MenuController>();
        gameConfig ??= menuController?.gameConfig;
        buildBallList();
    }

    protected override void Update()
    {
        if (BallSkin != null) BallSkin.spin = (BallSkin.spin + PreviewSpin * Time.deltaTime) % 360f;
    }

    /// <summary>One entry per material of the menu, bought or free, the stored choice marked.</summary>
    public void buildBallList()
    {
        balls = new List<BallInfo>();
        var mats = menuController?.ballMats ?? new List<Material>();
        previousIndex = gameConfig?.getSelectedBallIndex() ?? 0;
        // A stored choice outside the skins (a build with more skins, a damaged file) is the first skin.
        if (previousIndex < 0 || previousIndex >= mats.Count) previousIndex = 0;
        int flags = gameConfig?.getFlagBallUnlock() ?? 0;
        for (int i = 0; i < mats.Count; i++)
        {
            int flag = 1 << (i + 1);
            balls.Add(new BallInfo(i + 1, mats[i], Price, (flags & flag) != 0 || i < 2, i == previousIndex, flag));
        }
        if (balls.Count == 0) return;
        previousBallInfo = balls[previousIndex];
        if (BallSkin != null) BallSkin.material = previousBallInfo.ballMat;
        script?.initBallList(balls.Count);
    }

    /// <summary>A cell was tapped; true when the tap changed the chosen skin.</summary>
    public bool OnClickBall(BallInfo info, int index)
    {
        btnUnlockBall?.SetActive(!info.isUnlock);
        if (info.isUnlock)
        {
            if (info.isSelected) return false;
            info.isSelected = true;
            if (BallSkin != null) BallSkin.material = info.ballMat;
            updateRowBall(previousIndex, index, info);
            previousBallInfo = info;
            previousIndex = index;
            script?.refreshRow();
            gameConfig?.setSelectedBallIndex(index);
            return true;
        }
        if (BallSkin != null) BallSkin.material = info.ballMat;
        currBallInfo = info;
        currIndex = index;
        textDiamondUnlockBall?.SetNumber(info.diamondUnlock);
        return false;
    }

    public void updateRowBall(int previousSelectedIndex, int currIndex, BallInfo currBallInfo)
    {
        if (previousBallInfo == null) return;
        previousBallInfo.isSelected = false;
        balls[previousSelectedIndex] = previousBallInfo;
        balls[currIndex] = currBallInfo;
    }

    /// <summary>The buy control: asks first with the skin, its price and the diamonds left after; too few diamonds are said at once.</summary>
    public void askBuyBall()
    {
        var info = currBallInfo;
        if (info == null || gameConfig == null) return;
        int have = gameConfig.GetTotalDiamonds();
        if (have < info.diamondUnlock || menuController == null)
        {
            buyBall();
            return;
        }
        menuController.askConfirm($"Buy the {SkinName(info.ballMat)} ball for {MenuController.Diamonds(info.diamondUnlock)}? {MenuController.Diamonds(have - info.diamondUnlock)} will be left.",
            "Buy", () =>
            {
                if (ReferenceEquals(currBallInfo, info)) buyBall();
            });
    }

    /// <summary>Buys the locked skin last tapped; with too few diamonds nothing changes and the player is told.</summary>
    public void buyBall()
    {
        var info = currBallInfo;
        if (info == null || gameConfig == null) return;
        if (gameConfig.GetTotalDiamonds() < info.diamondUnlock)
        {
            shortOfDiamonds?.SetActive(true);
            return;
        }
        gameConfig.SetTotalDiamonds(-info.diamondUnlock);
        menuController?.updateTextDiamond();
        info.isUnlock = true;
        info.isSelected = true;
        updateRowBall(previousIndex, currIndex, info);
        gameConfig.setFlagBallUnlock(info.flagUnlock);
        previousBallInfo = info;
        previousIndex = currIndex;
        script?.refreshRow();
        gameConfig.setSelectedBallIndex(currIndex);
        btnUnlockBall?.SetActive(false);
        currBallInfo = null;
    }

    /// <summary>The name players see: the material's name without its "Ball" prefix.</summary>
    public static string SkinName(Material mat) =>
        mat.name.StartsWith("Ball", StringComparison.Ordinal) && mat.name.Length > 4 ? mat.name[4..] : mat.name;
}

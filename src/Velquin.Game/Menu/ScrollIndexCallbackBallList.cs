/*
 * Each bind copies one entry of the parent controller's ball list into the cell's widgets, and a
 * click hands that entry and its index back to the controller.
 */
using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>One cell of the skin list: the skin's ball, its price badge while locked and the mark of the chosen skin.</summary>
public sealed class ScrollIndexCallbackBallList : Component, IScrollCell
{
    public Image? ballMesh;
    public Text? text;
    public GameObject? bgTextDiamond;
    public GameObject? bgSelected;
    public Text? label;
    public BallListController? ballListController;
    public BallInfo? info;
    public int savedIndex = -1;

    public void ScrollCellIndex(int index)
    {
        ballListController ??= GetComponentInParent<BallListController>();
        var balls = ballListController?.balls;
        // Returns before info and savedIndex change, so a refused index (5 of 5 skins, say) leaves
        // the earlier binding in place.
        if (balls == null || index < 0 || index >= balls.Count) return;
        info = balls[index];
        savedIndex = index;
        if (ballMesh != null) ballMesh.material = info.ballMat;
        if (label != null) label.text = BallListController.SkinName(info.ballMat);
        if (info.isUnlock)
        {
            // Hidden explicitly, because a cell bound again may still show the badge of a locked
            // skin.
            bgTextDiamond?.SetActive(false);
        }
        else
        {
            bgTextDiamond?.SetActive(true);
            text?.SetNumber(info.diamondUnlock);
        }
        bgSelected?.SetActive(info.isSelected);
    }

    public void OnClick()
    {
        // Until a bind has succeeded info is null and a click does nothing.
        if (info != null && ballListController != null) ballListController.OnClickBall(info, savedIndex);
    }
}

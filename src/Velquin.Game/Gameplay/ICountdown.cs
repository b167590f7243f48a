namespace Velquin.Game.Gameplay;

/// <summary>The continue offer after a fall, as the run drives it: the count from three, the two panels and the paid diamond.</summary>
public interface ICountdown
{
    void DoCountdown(Action? OnComplete);

    void StopCountdown();

    void showDiamondTotal(int total);

    void toggleView(bool showVideoAdsDisplay);

    void hideCountDownView();

    bool isDiamondAnimated();

    void showDiamondAnimation(Action? callback);

    /// <summary>Whether the offer's controls take presses and the focus (not on a watched run).</summary>
    void takeAnswers(bool answerable);
}

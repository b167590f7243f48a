namespace Velquin.Engine.Tweening;

/// <summary>Something drawn in part, a share from 0 to 1 of it, that a tween can fill or empty.</summary>
public interface IFilled
{
    float fillAmount { get; set; }
}

namespace Velquin.Engine.Input;

/// <summary>Where the keyboard and the pointer's hover and wheel come from: a window, or a script.</summary>
public interface IUiInputSource
{
    /// <summary>Fills <paramref name="input"/> for the frame that ends at game-clock <paramref name="time"/>.</summary>
    void Poll(double time, UiInput input);
}

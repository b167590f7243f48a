/*
 * Connects a scripted player to a world's input, so that its actions arrive the way a person's
 * would. Attach makes the sources the chosen input needs and installs them in the world; Player
 * then hands those same objects to a new AutoPlayer, so what it writes is what the world reads.
 * Attach therefore comes first, and the caller adds the player to the scene.
 */
using Velquin.Engine;
using Velquin.Game.Menu;

namespace Velquin.Game.Autoplay;

/// <summary>The input sources of an autoplay, put in the world's place of a player's hands.</summary>
public sealed class AutoHands
{
    public readonly AutoInput input;
    public readonly ScriptedTouchSource touches;
    /// <summary>
    /// Of these three, only the one matching input is set; AutoPlayer uses that one without a null
    /// check.
    /// </summary>
    public readonly MouseTouchSource? mouse;
    public readonly AutoKeys? keys;
    public readonly ScriptedGamepad? pad;

    private AutoHands(AutoInput input, ScriptedTouchSource touches, MouseTouchSource? mouse, AutoKeys? keys, ScriptedGamepad? pad)
    {
        this.pad = pad;
        this.input = input;
        this.touches = touches;
        this.mouse = mouse;
        this.keys = keys;
    }

    /// <summary>Makes the sources of <paramref name="input"/> the world's touch (and, for keys, keyboard) input.</summary>
    public static AutoHands Attach(World world, AutoInput input, ScriptedTouchSource touches)
    {
        MouseTouchSource? mouse = null;
        AutoKeys? keys = null;
        ScriptedGamepad? pad = null;
        switch (input)
        {
            case AutoInput.Mouse:
                mouse = new MouseTouchSource();
                world.Input.Source = mouse;
                break;
            case AutoInput.Keys:
                keys = new AutoKeys();
                world.UiInput.Source = keys;
                // Stays idle: AutoPlayer presses touches only when input is Touch.
                world.Input.Source = touches;
                break;
            case AutoInput.Gamepad:
                pad = new ScriptedGamepad();
                world.UiInput.Gamepad = pad;
                world.Input.Source = touches;
                break;
            default:
                world.Input.Source = touches;
                break;
        }
        return new AutoHands(input, touches, mouse, keys, pad);
    }

    public AutoPlayer Player(MenuController menu, int missAt) =>
        new() { menu = menu, source = touches, input = input, mouse = mouse, keys = keys, pad = pad, missAt = missAt };
}

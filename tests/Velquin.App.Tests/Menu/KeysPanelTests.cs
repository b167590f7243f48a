using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;

namespace Velquin.App.Tests.Menu;

/// <summary>Rebinding keys in the settings, with the keys alone: two per action, conflicts refused, defaults, kept in the store.</summary>
public sealed class KeysPanelTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly PreferenceStore store = new();

    public void Dispose() => dir.Dispose();

    private static string Message(MenuRig rig) => rig.Menu.keysPanel!.message!.text;

    private static string Caption(MenuRig rig, InputAction action, int slot) => rig.Menu.keysPanel!.captions[(int)action, slot]!.text;

    private static void OpenKeys(MenuRig rig)
    {
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "OpenSettings"));
        rig.Tap(MenuRig.ButtonIn(rig.Menu.settingsPanel!.panel.transform, "OpenKeys"));
        Assert.True(rig.Menu.keysPanel!.isOpen);
        rig.host.RunFrame();
    }

    /// <summary>Moves the focus to <paramref name="action"/>'s key <paramref name="slot"/> with the arrows, from the first row's first key.</summary>
    private static void FocusSlot(MenuRig rig, InputAction action, int slot)
    {
        Assert.Same(rig.Menu.keysPanel!.slots[0, 0], rig.Menu.eventSystem!.focused);
        for (int i = 0; i < (int)action; i++) rig.Key(Key.Down);
        if (slot == 1) rig.Key(Key.Right);
        Assert.Same(rig.Menu.keysPanel.slots[(int)action, slot], rig.Menu.eventSystem.focused);
    }

    [Fact]
    public void A_key_is_rebound_with_the_keys_alone_a_taken_one_refused_and_the_choice_kept()
    {
        using (var rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store))
        {
            OpenKeys(rig);
            FocusSlot(rig, InputAction.Drop, 1);
            rig.Key(Key.Enter);
            Assert.Equal(KeysPanel.WaitText, Caption(rig, InputAction.Drop, 1));
            // The Enter that chose the button is not the new key; P is Pause's and is refused.
            rig.Key(Key.P);
            Assert.Equal("P is already Pause's key", Message(rig));
            Assert.Equal(KeysPanel.WaitText, Caption(rig, InputAction.Drop, 1));
            rig.Key(Key.K);
            Assert.Equal("K", Caption(rig, InputAction.Drop, 1));
            Assert.Contains("Drop=Space,K", store.GetString(MenuController.BindingsKey));

            // Esc while waiting keeps the key and closes nothing; Delete clears it.
            rig.Key(Key.Enter);
            rig.Key(Key.Escape);
            Assert.True(rig.Menu.keysPanel!.isOpen);
            Assert.Equal("K", Caption(rig, InputAction.Drop, 1));
            rig.Key(Key.Left);
            rig.Key(Key.Enter);
            rig.Key(Key.Delete);
            Assert.Equal("-", Caption(rig, InputAction.Drop, 0));
            Assert.Contains("Drop=None,K", store.GetString(MenuController.BindingsKey));

            // Esc closes the keys screen only, then the settings.
            rig.Key(Key.Escape);
            Assert.False(rig.Menu.keysPanel.isOpen);
            Assert.True(rig.Menu.settingsPanel!.isOpen);
            rig.Key(Key.Escape);
            Assert.False(rig.Menu.settingsPanel.isOpen);
        }

        // The next start reads the bindings: K drops the ball, Space no longer does.
        using (var rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store))
        {
            rig.Key(Key.Down);
            rig.Key(Key.Enter);
            rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the first song");
            var gc = rig.Menu.gameplayScript!;
            rig.Key(Key.Space);
            rig.RunSeconds(0.5);
            Assert.Equal(STATE.PAUSE, gc.state);
            rig.Key(Key.K);
            rig.PumpUntil(() => gc.state == STATE.PLAYING, "the drop by K");

            rig.Key(Key.Escape);
            rig.Tap(MenuRig.ButtonIn(rig.Menu.pauseMenu!.panel.transform, "Settings"));
            rig.Tap(MenuRig.ButtonIn(rig.Menu.settingsPanel!.panel.transform, "OpenKeys"));
            rig.Tap(MenuRig.ButtonIn(rig.Menu.keysPanel!.panel.transform, "Defaults"));
            Assert.Equal("Space", Caption(rig, InputAction.Drop, 0));
            Assert.Equal("Enter", Caption(rig, InputAction.Drop, 1));
            Assert.Equal(new KeyBindings().ToString(), store.GetString(MenuController.BindingsKey));
        }
    }
}

using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// The key bindings screen, over the settings: one row per action with its two keys. A key's
/// button (clicked, or Enter, Space or the pad's A on it) waits for the next key, which becomes
/// that key of the action; Esc (or the pad's B) leaves it as it was, Delete clears it. A key
/// another action of the same group has is refused, and the screen says which action has it.
/// Defaults puts every key back. Every change is kept in the preference store at once.
/// </summary>
public sealed class KeysPanel : Component
{
    public MenuController menu = null!;
    public GameObject panel = null!;

    /// <summary>Per action (in <see cref="InputAction"/> order), its two keys' buttons and their captions.</summary>
    public Button?[,] slots = new Button?[0, KeyBindings.Slots];
    public Text?[,] captions = new Text?[0, KeyBindings.Slots];
    public Text? message;
    public Button? backButton;

    public const string WaitText = "Press a key";
    public const string AskText = "Choose a key, then press the new one (Esc: keep it, Delete: none)";

    private int waitAction = -1, waitSlot;
    private long waitFrom;
    private int shownVersion = -1;

    public bool isOpen => panel.activeSelf;

    /// <summary>A key's button waits for the new key.</summary>
    public bool isWaiting => waitAction >= 0;

    public void Open()
    {
        panel.SetActive(true);
        StopWaiting();
        Say(AskText);
        Refresh();
    }

    public void Close()
    {
        StopWaiting();
        panel.SetActive(false);
    }

    /// <summary>The button of <paramref name="action"/>'s key <paramref name="slot"/> waits for the next key.</summary>
    public void Wait(InputAction action, int slot)
    {
        waitAction = (int)action;
        waitSlot = slot;
        // The press that chose the button is not the new key.
        waitFrom = Time.frameCount + 1;
        SetCapture(true);
        Refresh();
        Say($"{KeyBindings.Name(action)}: press the new key");
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        menu.Bindings.ResetToDefaults();
        menu.SaveBindings();
        Say("Every key is back to its default");
        Refresh();
    }

    /// <summary>Binds <paramref name="key"/> to the waiting button's place; false (and said why) when another action has it.</summary>
    public bool Take(Key key)
    {
        if (!isWaiting) return false;
        var action = (InputAction)waitAction;
        var bindings = menu.Bindings;
        var conflict = bindings.ConflictOf(action, key);
        if (conflict != null)
        {
            Say($"{KeyBindings.Name(key)} is already {KeyBindings.Name(conflict.Value)}'s key");
            return false;
        }
        bindings.Bind(action, waitSlot, key);
        menu.SaveBindings();
        StopWaiting();
        Say($"{KeyBindings.Name(action)}: {Keys(action)}");
        Refresh();
        return true;
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        if (isWaiting && Time.frameCount >= waitFrom)
        {
            var input = world!.UiInput;
            var key = input.FirstPressed();
            if (key == Key.Escape || input.Actions.PadPressed(InputAction.Back)) CancelWait();
            else if (key == Key.Delete) Take(Key.None);
            else if (key != Key.None) Take(key);
        }
        if (menu.Bindings.version != shownVersion) Refresh();
    }

    private void CancelWait()
    {
        StopWaiting();
        Say(AskText);
        Refresh();
    }

    private void StopWaiting()
    {
        waitAction = -1;
        SetCapture(false);
    }

    private void SetCapture(bool on)
    {
        var modal = panel.GetComponent<ModalPanel>();
        if (modal != null) modal.capturesKeys = on;
    }

    private string Keys(InputAction action)
    {
        var b = menu.Bindings;
        var k0 = b[action, 0];
        var k1 = b[action, 1];
        if (k0 == Key.None && k1 == Key.None) return "no key";
        if (k0 == Key.None || k1 == Key.None) return KeyBindings.Name(k0 == Key.None ? k1 : k0);
        return KeyBindings.Name(k0) + ", " + KeyBindings.Name(k1);
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    private void Refresh()
    {
        var b = menu.Bindings;
        shownVersion = b.version;
        for (int a = 0; a < captions.GetLength(0); a++)
        for (int s = 0; s < KeyBindings.Slots; s++)
        {
            if (captions[a, s] is not { } text) continue;
            text.text = a == waitAction && s == waitSlot ? WaitText : KeyBindings.Name(b[(InputAction)a, s]);
        }
    }
}

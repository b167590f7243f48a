using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>Key presses, wheel turns and pointer moves for headless runs, each delivered on the next frame.</summary>
public sealed class ScriptedUiInput : IUiInputSource
{
    private readonly Queue<Action<UiInput>> pending = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly HashSet<Key> held = new();

    /// <summary>The key goes down on the next frame and up right after.</summary>
    public void Press(Key key) => pending.Enqueue(input => input.SetKey(key, true, true));

    public void Hold(Key key) => pending.Enqueue(input => { held.Add(key); input.SetKey(key, true, true); });

    public void Release(Key key) => pending.Enqueue(input => { held.Remove(key); input.SetKey(key, false, false); });

    /// <summary>The characters are typed on the next frame.</summary>
    public void Type(string text) => pending.Enqueue(input => { foreach (char c in text) input.AddTyped(c); });

    public void Wheel(float turns) => pending.Enqueue(input => input.wheel += turns);

    public void Poll(double time, UiInput input)
    {
        foreach (var k in AllKeys)
            if (!held.Contains(k)) input.SetKey(k, false, false);
            else input.SetKey(k, true, false);
        // One scripted action a frame, so two presses of a key are two frames apart.
        if (pending.Count > 0) pending.Dequeue()(input);
    }
}

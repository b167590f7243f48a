using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>Hides its object again a while after it was shown (a short notice).</summary>
public sealed class HideAfter : Component
{
    public float seconds = 1.5f;
    private double shownAt = -1;

    protected override void OnEnable() => shownAt = -1;

    protected override void Update()
    {
        double now = world!.Time.timeAsDouble;
        if (shownAt < 0) shownAt = now;
        else if (now - shownAt >= seconds) gameObject.SetActive(false);
    }
}

using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>
/// Sits on the ball after the ball's own component: sees the ball's state as its physics step left
/// it (before the physics moves it) and every contact the ball is told about.
/// </summary>
internal sealed class BallProbe : Component
{
    public readonly record struct Contact(double time, GameObject other, string tag, double stepTime);

    public readonly List<Contact> contacts = new();
    public readonly List<Contact> landings = new();

    /// <summary>Local position and velocity after the ball's last physics step, before the physics ran.</summary>
    public Vector3 position;
    public Vector3 velocity;

    protected override void FixedUpdate()
    {
        position = transform.localPosition;
        velocity = GetComponent<Rigidbody>()!.velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var c = new Contact(collision.time, collision.gameObject, collision.gameObject.tag, Time.timeAsDouble);
        contacts.Add(c);
        if (c.tag == "plane") landings.Add(c);
    }
}

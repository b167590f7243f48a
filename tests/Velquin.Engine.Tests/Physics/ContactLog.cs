using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Physics;

/// <summary>Records every contact its object is told about.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<(string otherTag, string otherName, double time, Vector3 point, Vector3 normal, Vector3 relativeVelocity, double clock)> contacts = new();

    /// <summary>Run inside the notification, after recording it.</summary>
    public Action<Collision>? onContact;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        contacts.Add((collision.gameObject.tag, collision.gameObject.name, collision.time, collision.point,
            collision.normal, collision.relativeVelocity, Time.timeAsDouble));
        onContact?.Invoke(collision);
    }
}

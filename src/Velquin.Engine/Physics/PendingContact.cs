namespace Velquin.Engine.Physics;

/// <summary>A contact begun during a step, kept until the step hands out its notifications.</summary>
internal readonly struct PendingContact
{
    public readonly Collider own;
    public readonly Collider other;
    public readonly double time;
    public readonly Double3 point;
    // From other towards own.
    public readonly Double3 normal;
    // Velocity of own relative to other at the first touch.
    public readonly Double3 relativeVelocity;

    public PendingContact(Collider own, Collider other, double time, Double3 point, Double3 normal, Double3 relativeVelocity)
    {
        this.own = own;
        this.other = other;
        this.time = time;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }
}

namespace Velquin.Engine.Physics;

/// <summary>A collider of a moving body and the collider it touches.</summary>
internal readonly struct ContactPair
{
    public readonly Collider own;
    public readonly Collider other;

    public ContactPair(Collider own, Collider other)
    {
        this.own = own;
        this.other = other;
    }
}

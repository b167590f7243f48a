/*
 * Carries the physics step's arithmetic: float vectors widen through From, combine into new values
 * without changing their operands, and narrow again through ToVector3.
 */
using System.Numerics;

namespace Velquin.Engine.Physics;

/// <summary>
/// A vector in double precision. Bodies keep their state in it between steps so that long flights
/// do not pick up the rounding of a float position written back every step.
/// </summary>
internal readonly struct Double3
{
    public readonly double X, Y, Z;

    public Double3(double x, double y, double z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Double3 Zero => default;

    public static Double3 From(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Rounds each component to float, so converting back with From does not restore the lost
    /// digits.
    /// </summary>
    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>
    /// Any axis other than 0 or 1 reads Z, without a range check; Axis uses the same numbering.
    /// </summary>
    public double this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;

    public static double Dot(Double3 a, Double3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Double3 Abs(Double3 a) => new(Math.Abs(a.X), Math.Abs(a.Y), Math.Abs(a.Z));

    /// <summary>
    /// Math.Clamp throws if lo exceeds hi on an axis, so box half sizes must not be negative. With
    /// limits of -1 and 1, (3, 0.2, 0) becomes (1, 0.2, 0).
    /// </summary>
    public static Double3 Clamp(Double3 v, Double3 lo, Double3 hi) =>
        new(Math.Clamp(v.X, lo.X, hi.X), Math.Clamp(v.Y, lo.Y, hi.Y), Math.Clamp(v.Z, lo.Z, hi.Z));

    public static Double3 Axis(int axis, double value) =>
        axis == 0 ? new(value, 0, 0) : axis == 1 ? new(0, value, 0) : new(0, 0, value);

    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Double3 operator -(Double3 a) => new(-a.X, -a.Y, -a.Z);
    public static Double3 operator *(Double3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Double3 operator *(double s, Double3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// Dividing by zero gives infinities or NaN instead of throwing, so ContactGeometry checks the
    /// length before normalising.
    /// </summary>
    public static Double3 operator /(Double3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public override string ToString() => $"({X}, {Y}, {Z})";
}

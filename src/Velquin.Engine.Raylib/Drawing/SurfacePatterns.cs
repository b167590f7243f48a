namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// The GLSL of the surface patterns (<see cref="SurfacePattern"/>), shared by the lit shader and
/// the ball pictures of the menus: the colour of a point of the unit sphere in the object's space.
/// </summary>
internal static class SurfacePatterns
{
    public const string Glsl = """
        float patternHash(vec3 c)
        {
            return fract(sin(dot(c, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        vec3 patternColor(vec3 p, vec3 a, vec3 b, int pattern)
        {
            if (pattern == 1) return fract(p.y * 2.2 + 0.25) < 0.5 ? a : b;
            if (pattern == 2)
            {
                vec3 q = p * 2.6;
                return length(q - (floor(q) + 0.5)) < 0.3 ? b : a;
            }
            if (pattern == 3)
            {
                vec3 q = floor(p * 2.4 + 0.001);
                return mod(q.x + q.y + q.z, 2.0) < 0.5 ? a : b;
            }
            if (pattern == 4) return p.y > 0.0 ? a : b;
            if (pattern == 5) return fract(p.z * 3.0) < 0.22 ? b : a;
            if (pattern == 6)
            {
                vec3 q = p * 7.0;
                vec3 c = floor(q);
                return patternHash(c) > 0.72 && length(q - c - 0.5) < 0.22 ? b : a;
            }
            return a;
        }
        """;
}

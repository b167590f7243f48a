namespace Velquin.Engine.Scene;

/// <summary>A backend piece (audio, drawing, a recorder) that the world calls around frames and steps.</summary>
public interface IWorldSystem
{
    /// <summary>After the clock advanced, before any fixed step of the frame.</summary>
    void BeginFrame(World world) { }

    /// <summary>At the start of each fixed step, its clock set, before any component's step.</summary>
    void BeginStep(World world) { }

    /// <summary>At the end of each fixed step, after physics and contacts.</summary>
    void FixedStep(World world) { }

    /// <summary>After every call of the frame; a renderer draws here.</summary>
    void EndFrame(World world) { }
}

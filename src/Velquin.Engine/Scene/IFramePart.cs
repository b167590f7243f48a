namespace Velquin.Engine.Scene;

/// <summary>A part of the world (see <see cref="World.Part{T}"/>) that runs once a frame, after the components' Update and the routines.</summary>
public interface IFramePart
{
    void AfterRoutines(float deltaSeconds);
}

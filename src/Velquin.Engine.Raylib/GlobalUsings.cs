// The namespace Velquin.Engine.Raylib hides raylib's own static class; this name reaches it.
global using Rl = Raylib_cs.Raylib;

// Where raylib and the engine both have a name, the engine's is meant unless a file says otherwise
// (RColor, RMaterial).
global using Color = Velquin.Engine.Rendering.Color;
global using Image = Velquin.Engine.UI.Image;
global using Material = Velquin.Engine.Rendering.Material;
global using Transform = Velquin.Engine.Scene.Transform;

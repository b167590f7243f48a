// The namespace Velquin.Engine.Raylib hides raylib's own static class; this name reaches it.
global using Rl = Raylib_cs.Raylib;

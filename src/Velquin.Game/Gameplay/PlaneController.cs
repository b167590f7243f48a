using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>On every tile: hands the tile's record its border sprite and its diamond effect.</summary>
public sealed class PlaneController : Component
{
    public SpriteRenderer? whiteBorder;
    public GameObject? pSystem;
}

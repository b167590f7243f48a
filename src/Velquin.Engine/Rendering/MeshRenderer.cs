using Velquin.Engine.Scene;

namespace Velquin.Engine.Rendering;

/// <summary>
/// Draws the object's mesh with a material. <see cref="sharedMaterial"/> may be shared with other
/// renderers; <see cref="material"/> gives this renderer its own copy on first use, so tinting one
/// object leaves the others alone.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool ownsMaterial;

    /// <summary>Name of the mesh drawn; the backend knows the names it can draw.</summary>
    public string? mesh;

    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one when first asked for.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                _shared = _shared == null ? new Material(gameObject.name) : new Material(_shared);
                ownsMaterial = true;
            }
            return _shared!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shared = value;
            ownsMaterial = true;
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // A copy must not tint the original's private material.
        ownsMaterial = false;
    }
}

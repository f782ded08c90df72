using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Something drawn at its scene node with a list of materials (one per sub-mesh; the host uses
/// the first for a single mesh). The list is handed out as a copy and taken back whole: change
/// the copy, then assign it, as with <c>var m = r.Materials; m[0] = x; r.Materials = m;</c>.
/// A switched-off renderer, or one on an inactive object, is not drawn.
/// </summary>
public abstract class Renderer : Component
{
    // Replaced whole by every change below, never written into: copies may share it.
    [SharedWhenCopied]
    private Material[] materials = Array.Empty<Material>();

    /// <summary>A copy of the material list; assigning replaces the whole list.</summary>
    public Material[] Materials
    {
        get => (Material[])materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (var i = 0; i < value.Length; i++)
            {
                if (value[i] is null)
                    throw new ArgumentException($"material {i} of {this} is null", nameof(value));
            }
            materials = (Material[])value.Clone();
        }
    }

    /// <summary>The first material, or null when the list is empty; setting replaces the first entry (or makes a list of one).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (materials.Length == 0)
            {
                materials = new[] { value };
                return;
            }
            var copy = (Material[])materials.Clone();
            copy[0] = value;
            materials = copy;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>The material at <paramref name="index"/> without copying the list (for the host's draw loop).</summary>
    public Material GetMaterial(int index) => materials[index];

    /// <summary>Whether the renderer casts shadows, when the host draws them.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Where the program that draws keeps what it worked out for this renderer on its last frame
    /// (placement, bounds, draw group), so that an object standing still costs it little. The
    /// engine never reads it, and a copy of the object starts without one.
    /// </summary>
    public object? DrawCache { get; set; }

    internal override void ResetAfterCopy() => DrawCache = null;

    internal override void Attach(World world) => world.Rendering.Add(this);

    internal override void Detach(World world) => world.Rendering.Remove(this);
}

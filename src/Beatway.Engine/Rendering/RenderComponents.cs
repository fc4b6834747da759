using System.Numerics;

namespace Beatway.Engine;

/// <summary>A view of the world. The host draws from the main camera: the first active camera whose
/// object is tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.Black;
    public bool Enabled { get; set; } = true;

    internal override void Attached() => Engine.Rendering.Cameras.Add(this);
}

public enum MeshShape { Box, Cylinder, Sphere, Plane }

/// <summary>A lit primitive of unit size (box 1×1×1, cylinder and sphere of diameter 1 and height 1,
/// plane 1×1 in x and z), scaled by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Color Color { get; set; } = Color.White;

    /// <summary>Self-lit share of the colour (0: lit by the scene only, 1: glowing).</summary>
    public float Emission { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Local offset and size of the shape inside the object.</summary>
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public bool Visible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>World bounds of what is drawn.</summary>
    public Bounds Bounds => Bounds.OfBox(Transform, Center, Size);

    internal override void Attached() => Engine.Rendering.Meshes.Add(this);
}

/// <summary>A flat picture in the world, facing −z (towards a camera behind it), <see cref="Size"/> world units
/// wide and high before the transform's scale.</summary>
public sealed class WorldSprite : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = new(1f, 1f);
    public bool Enabled { get; set; } = true;

    /// <summary>Drawing order among sprites: higher draws later, on top.</summary>
    public int Order { get; set; }

    public bool Visible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && Color.A > 0f;

    public Bounds Bounds => Bounds.OfBox(Transform, Vector3.Zero, new Vector3(Size.X, Size.Y, 0f));

    internal override void Attached() => Engine.Rendering.Sprites.Add(this);
}

/// <summary>Scene-wide look: fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Black;
    public float FogStart { get; set; } = 100f;
    public float FogEnd { get; set; } = 600f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
}

/// <summary>What the host draws: cameras, meshes, world sprites and the scene's look.</summary>
public sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = new();
    public List<MeshRenderer> Meshes { get; } = new();
    public List<WorldSprite> Sprites { get; } = new();
    public RenderSettings Settings { get; set; } = new();

    private readonly List<Sprite> preloads = new();
    private readonly HashSet<Sprite> preloaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pictures the host should paint and upload ahead of their first use, in the order asked
    /// (a loading screen names what the next scene shows, so its first frame does not stall). Each picture
    /// is listed once; the game's pictures are a fixed set, so the list stays small.</summary>
    public IReadOnlyList<Sprite> Preloads => preloads;

    public void Preload(Sprite sprite)
    {
        if (preloaded.Add(sprite)) preloads.Add(sprite);
    }

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && c.Tag == "MainCamera") return c;
            }
            return null;
        }
    }

    internal void Compact()
    {
        Cameras.RemoveAll(static c => c.IsDestroyed);
        Meshes.RemoveAll(static m => m.IsDestroyed);
        Sprites.RemoveAll(static s => s.IsDestroyed);
    }
}

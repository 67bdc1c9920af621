namespace Vintoska.Platform;

/// <summary>A named function that builds a detached object tree; <c>Instantiate</c> makes a live copy.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached tree (not yet live).</summary>
    public SceneObject Build()
    {
        var o = _build();
        o.Name = Name;
        return o;
    }

    /// <summary>Builds the tree and attaches it under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null, bool keepWorldPlacement = false)
    {
        var o = Build();
        if (parent != null) o.SetParent(parent, keepWorldPlacement);
        else (Engine.Current?.ActiveScene ?? throw new InvalidOperationException("No active scene.")).Add(o);
        return o;
    }

    /// <summary>Builds the tree at a world position and rotation, as a root of the active scene.</summary>
    public SceneObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var o = Build();
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        (Engine.Current?.ActiveScene ?? throw new InvalidOperationException("No active scene.")).Add(o);
        return o;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A picture: pixels made in code, or a model rendered into a texture (the renderer frames the
/// mesh's bounds from the front and above, and caches the result).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Func<ImageData>? source = null, Func<MeshData>? mesh = null)
    {
        Name = name;
        Source = source;
        Mesh = mesh;
    }

    public string Name { get; }

    /// <summary>Pixels made in code, when the picture is an image.</summary>
    public Func<ImageData>? Source { get; }

    /// <summary>A model to render into the picture.</summary>
    public Func<MeshData>? Mesh { get; }

    /// <summary>Background of a rendered model (transparent by default).</summary>
    public Color Background { get; init; } = Color.Clear;

    /// <summary>Backend data (a texture) kept by the renderer.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>RGBA8 pixels.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}

using Vqz.Engine.Scene;

namespace Vqz.Engine.Rendering;

/// <summary>A shape a renderer draws, known by its name; headless, it carries no vertices.</summary>
public sealed class Mesh(string name)
{
    public string Name { get; set; } = name;

    public override string ToString() => Name;
}

/// <summary>Holds the mesh the object's renderer draws; copies of the object share the mesh.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}

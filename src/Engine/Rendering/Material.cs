namespace Corvane.Engine.Rendering;

/// Surface look shared by the renderers that use it.
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;

    public Material() { }
    public Material(Color color) { Color = color; }

    public Material Clone() => new() { Name = Name, Color = Color };
}

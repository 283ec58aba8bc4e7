namespace Corvane.Engine.Rendering;

/// Draws a mesh with one material per sub-mesh at its object's transform.
public class MeshRenderer : Component
{
    public Mesh? Mesh;
    Material?[] _materials = new Material?[1];
    Material? _instanced;
    MaterialPropertyBlock? _block;

    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// The material used by every renderer that was given it. Editing it changes them all.
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material?[1]; _materials[0] = value; _instanced = null; }
    }

    /// One material per sub-mesh; sub-meshes beyond the array reuse the last one.
    public Material?[] SharedMaterials
    {
        get => _materials;
        set { _materials = value ?? throw new ArgumentNullException(nameof(value)); _instanced = null; }
    }

    /// This renderer's own copy of its material, made on first use: editing it changes this renderer only.
    public Material? Material
    {
        get
        {
            if (_instanced is null && SharedMaterial is { } shared)
            {
                _instanced = shared.Clone();
                _instanced.Name = shared.Name + " (Instance)";
                _materials[0] = _instanced;
            }
            return _instanced;
        }
        set => SharedMaterial = value;
    }

    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[System.Math.Min(subMesh, _materials.Length - 1)];

    /// Overrides applied to this renderer only, on top of its material.
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// Copies this renderer's overrides into the given block (empty when there are none).
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block is null) into.Clear(); else into.CopyFrom(_block);
    }

    public MaterialPropertyBlock? PropertyBlock => _block;

    /// The world-space box around the mesh as the renderer draws it.
    public Bounds Bounds => Mesh is null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// Looks up a property as this renderer draws it: block first, then material, then the lit default.
    public Color ResolveColor(string name, int subMesh = 0) =>
        _block is not null && _block.TryGetColor(name, out var c) ? c : MaterialFor(subMesh)?.GetColor(name) ?? Color.White;

    public float ResolveFloat(string name, int subMesh = 0) =>
        _block is not null && _block.TryGetFloat(name, out var f) ? f : MaterialFor(subMesh)?.GetFloat(name) ?? 0f;

    /// The texture this renderer draws for a property: block first, then material. A texture array stands for the
    /// layer this renderer's "_TextureIndex" names.
    public Texture? ResolveTexture(string name, int subMesh = 0)
    {
        var t = _block is not null && _block.TryGetTexture(name, out var bt) ? bt : MaterialFor(subMesh)?.GetTexture(name);
        return t is Texture2DArray array ? array.LayerTexture(ResolveFloat(Texture2DArray.IndexProperty, subMesh)) : t;
    }

    protected internal override void OnActivated() => RenderWorld.Current.Renderers.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.Renderers.Remove(this);
}

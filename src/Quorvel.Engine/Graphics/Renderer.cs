namespace Quorvel.Engine.Graphics;

/// <summary>
/// Base of the components the renderer draws with a material. <see cref="SharedMaterial"/> is the
/// asset content assigns; <see cref="Material"/> is this object's own copy, made from it the first
/// time it is asked for, so changing one object's colours never changes another's.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private MaterialInstanceSlot _instance = new();
    private bool _visible = true;

    /// <summary>The material asset, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _instance.Value = null;
        }
    }

    /// <summary>This object's own material, copied from the shared one on first use (a white default when none is set).</summary>
    public Material Material
    {
        get => _instance.Value ??= _material?.CreateInstance() ?? new Material(SceneObjectName() + " (Instance)");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _instance.Value = value;
        }
    }

    /// <summary>True once this renderer has its own material.</summary>
    public bool HasMaterialInstance => _instance.Value != null;

    /// <summary>What the renderer draws with: the own copy when there is one, otherwise the shared material.</summary>
    public Material? RenderMaterial => _instance.Value ?? _material;

    /// <summary>False hides the renderer without disabling it.</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>True when the renderer should draw this frame.</summary>
    public bool ShouldDraw => _visible && IsActiveAndEnabled;

    private string SceneObjectName()
    {
        try { return Name; }
        catch (InvalidOperationException) { return GetType().Name; }
    }

    /// <summary>Holds the own material; a copied object gets a copy of it, not the same one.</summary>
    private sealed class MaterialInstanceSlot : ICloneableContent
    {
        public Material? Value;

        public object CloneFor(Func<object?, object?> copyElement) => new MaterialInstanceSlot { Value = Value?.CreateInstance() };
    }
}

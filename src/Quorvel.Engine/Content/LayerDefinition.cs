namespace Quorvel.Engine.Content;

/// <summary>A named layer slot from the settings file.</summary>
public readonly record struct LayerDefinition(int Index, string Name);

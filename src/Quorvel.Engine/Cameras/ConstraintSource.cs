namespace Quorvel.Engine.Cameras;

/// <summary>One source of a position constraint: a transform and its weight.</summary>
public record struct ConstraintSource(Transform? Source, float Weight);

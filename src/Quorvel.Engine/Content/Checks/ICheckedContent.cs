namespace Quorvel.Engine.Content;

/// <summary>
/// A component or data asset whose content needs checks that one field's attribute cannot say
/// (lists of equal length, IDs unique in a level, a reference that must point back). The loader
/// calls <see cref="CheckContent"/> once every field of a load is set and before anything wakes,
/// both when a level loads and in <c>validate</c>; what it reports is a content error with the
/// file, object, component and field. Checks that depend on play stay in code.
/// </summary>
public interface ICheckedContent
{
    void CheckContent(ContentChecks checks);
}

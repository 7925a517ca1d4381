namespace Quillane.Engine.Core;

/// <summary>
/// A copy of a template keeps this field's reference as it is, instead of getting its own copy of the array or list
/// and remapped references: for data the component rebuilds for itself when cloned, or only ever reads.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedWhenClonedAttribute : Attribute
{
}

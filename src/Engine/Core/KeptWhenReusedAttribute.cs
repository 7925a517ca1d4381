namespace Quillane.Engine.Core;

/// <summary>
/// A pooled copy taken again (see <see cref="GameObjectPool"/>) keeps this field's value instead of getting the
/// template's: for buffers and objects the component owns and puts back in order itself, in
/// <see cref="Component.OnReused"/> or when it wakes again. Fields marked <see cref="SharedWhenClonedAttribute"/>
/// are kept the same way.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptWhenReusedAttribute : Attribute
{
}

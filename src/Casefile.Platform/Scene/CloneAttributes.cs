namespace Casefile.Platform.Scene;

/// <summary>
/// A component field that copies of the object do not take over: the copy keeps its own initial value.
/// [NonSerialized] has the same effect.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NotClonedAttribute : Attribute
{
}

/// <summary>
/// A data class that component copies get their own copy of (field by field, with references into the
/// copied tree remapped), instead of sharing the template's instance.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ClonedByValueAttribute : Attribute
{
}

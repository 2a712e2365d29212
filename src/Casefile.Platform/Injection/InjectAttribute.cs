namespace Casefile.Platform.Injection;

/// <summary>
/// Marks a field, property or constructor the container fills. Fields and properties may be private;
/// they are filled after every single instance has been constructed, so they may form cycles.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Constructor | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>When nothing is bound the member is left as it is instead of failing.</summary>
    public bool Optional { get; set; }
}

namespace AddonShelf.Engine;

/// <summary>Marks a field to be filled with a bound single instance, or the one method that receives them.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method)]
public sealed class InjectAttribute : Attribute { }

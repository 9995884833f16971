namespace AddonShelf.Engine;

/// <summary>
/// A value set by the scene-authoring code rather than by the component itself. Reference-typed authored
/// fields are required unless marked Optional: a scene that leaves one empty fails when it is built.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
    public bool Optional { get; set; }
}

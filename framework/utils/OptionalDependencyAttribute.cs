/// <summary>
/// Marks a class that integrates an outside SDK which a build may leave out. Documentation for people
/// and tools only: nothing reads it while the game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OptionalDependencyAttribute : Attribute
{
    /// <summary>Full name of the outside SDK class the marked class needs.</summary>
    public readonly string dependentClass;

    /// <summary>Build symbol that switches the integration on.</summary>
    public readonly string define;

    public OptionalDependencyAttribute(string dependentClass, string define)
    {
        this.dependentClass = dependentClass;
        this.define = define;
    }
}

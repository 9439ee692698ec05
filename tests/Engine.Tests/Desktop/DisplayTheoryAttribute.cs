namespace Engine.Tests.Desktop;

/// <summary>A theory that needs a real window: skipped, saying why, where no display is available.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayFactAttribute.SkipReason is { } reason) Skip = reason;
    }
}

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>A theory that opens a window; skipped, with the reason, when no display is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay())
        {
            Skip = WindowFactAttribute.NoDisplayReason;
        }
    }
}

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>A test that opens a window; skipped, with the reason, when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay())
        {
            Skip = NoDisplayReason;
        }
    }

    public const string NoDisplayReason =
        "No DISPLAY or WAYLAND_DISPLAY: window tests need a display. Run scripts/test.sh, which runs them under xvfb-run.";
}

namespace Chromavelle.Engine.Automation;

/// <summary>Saves the window's content as a PNG after the current frame is drawn.</summary>
public interface IScreenshotSink
{
    void RequestScreenshot(string path);
}

namespace Chromavelle.Engine.Automation;

/// <summary>Changes the size of the window (or of the headless screen), as a user dragging its edge would.</summary>
public interface IWindowSizer
{
    void ResizeWindow(int width, int height);
}

namespace Chromavelle.Engine.Hosting;

/// <summary>Save the window after frame <see cref="Frame"/> (the first frame is 1) to <see cref="Path"/>.</summary>
public readonly record struct ScreenshotRequest(long Frame, string Path);

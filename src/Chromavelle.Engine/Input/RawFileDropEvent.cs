namespace Chromavelle.Engine.Input;

/// <summary>A file or folder dropped on the window, by its full path as the desktop reported it.</summary>
public readonly record struct RawFileDropEvent(string Path);

namespace Chromavelle.Engine.Platform;

public readonly record struct SafeArea(float X, float Y, float Width, float Height);

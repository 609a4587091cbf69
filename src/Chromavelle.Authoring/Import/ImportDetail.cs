namespace Chromavelle.Authoring.Import;

/// <summary>How much of the image survives: fewer, larger regions at low detail.</summary>
public enum ImportDetail
{
    Low,
    Medium,
    High,
}

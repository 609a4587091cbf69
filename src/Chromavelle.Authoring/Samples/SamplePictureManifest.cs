namespace Chromavelle.Authoring.Samples;

/// <summary>"pictures.json" of a sample build: which revision wrote it and what it holds.</summary>
public sealed class SamplePictureManifest
{
    public int revision;
    public List<SamplePictureInfo> pictures = [];
}

/*
 * Maps '/'-separated relative paths to files under one root and writes them. Documents are
 * serialized to JSON and recorded; other files, such as artwork and web pages, go straight through
 * Write and are not recorded.
 */
using Chromavelle.Engine.IO;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Catalogue;

/// <summary>Writes the files of a catalogue under its root and remembers which documents it wrote.</summary>
internal sealed class CatalogueFiles
{
    private readonly string _root;
    private readonly List<string> _documents = [];

    public CatalogueFiles(string root)
    {
        _root = root;
    }

    public IReadOnlyList<string> Documents => _documents;

    public void WriteDocument<T>(string relativePath, T document)
    {
        Write(relativePath, JsonDocs.WriteBytes(document));
        // Recorded after the write, so a document whose write throws is not listed.
        _documents.Add(relativePath);
    }

    public void Write(string relativePath, ReadOnlySpan<byte> bytes)
    {
        AtomicFile.WriteAllBytes(FullPath(relativePath), bytes);
    }

    public bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    public string FullPath(string relativePath) =>
        Path.Combine(_root, relativePath.Replace('/', Path.DirectorySeparatorChar));
}

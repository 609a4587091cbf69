namespace Chromavelle.Fuzz;

/// <summary>How a reader's input is built, so that mutations can reach inside a compressed document.</summary>
public enum InputForm
{
    /// <summary>Bytes without structure the mutator knows (the older finished-pieces form).</summary>
    Text,
    Json,

    /// <summary>A gzip stream of a JSON document.</summary>
    GzipJson,
    Image,
}

namespace Chromavelle.Fuzz;

/// <summary>What was done to a valid sample to make one input.</summary>
public enum Mutation
{
    BitFlip,
    Truncate,
    InsertJunk,
    WrongType,
    Null,
    DeepNesting,
    HugeNumber,
    DuplicateKey,
    GzipBomb,
    PngBomb,
}

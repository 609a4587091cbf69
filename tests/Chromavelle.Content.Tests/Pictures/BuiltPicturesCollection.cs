/*
 * Lets test classes share one build of the sample pictures.
 */
namespace Chromavelle.Content.Tests.Pictures;

[CollectionDefinition(Name)]
public sealed class BuiltPicturesCollection : ICollectionFixture<BuiltPicturesFixture>
{
    public const string Name = "Built sample pictures";
}

/*
 * Shares one SampleCatalogueFixture among the test classes in this named collection.
 */
namespace Chromavelle.Content.Tests.Catalogue;

[CollectionDefinition(Name)]
public sealed class SampleCatalogueCollection : ICollectionFixture<SampleCatalogueFixture>
{
    public const string Name = "Sample catalogue";
}

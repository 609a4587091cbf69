/*
 * Shares one RaylibWindowFixture among the test classes that join the collection by its name.
 */
namespace Chromavelle.Desktop.Tests.Support;

[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "raylib window";
}

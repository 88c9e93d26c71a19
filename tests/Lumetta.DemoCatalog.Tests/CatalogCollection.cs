/*
 * Gives the test classes that name this collection one shared CatalogFixture.
 */
namespace Lumetta.DemoCatalog.Tests;

[CollectionDefinition(Name)]
public sealed class CatalogCollection : ICollectionFixture<CatalogFixture>
{
    public const string Name = "demo catalogue";
}

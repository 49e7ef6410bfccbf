namespace Talven.Tests.Desktop;

public sealed class LongestFirstOrdererTests
{
    // A class renamed or moved into a shared collection drops silently to the end of the order, where a long one holds
    // its process for minutes after the others: every name must still be a class or a collection of this project.
    [Fact]
    public void Every_name_in_the_order_is_a_test_class_or_collection_here()
    {
        var types = typeof(LongestFirstOrdererTests).Assembly.GetTypes();
        var known = types.Select(t => t.Name)
            .Concat(types.SelectMany(t => t.GetCustomAttributesData())
                .Where(a => a.AttributeType == typeof(CollectionDefinitionAttribute))
                .Select(a => (string)a.ConstructorArguments[0].Value!))
            .ToHashSet();
        Assert.All(LongestFirstOrderer.Longest, name => Assert.Contains(name, known));
    }
}

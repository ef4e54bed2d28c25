/*
 * Searches the test assembly by reflection and fails with a list of test methods whose names have
 * no underscore between other characters.
 */
using System.Reflection;

namespace Velquorin.Tests;

public class TestNamingTests
{
    [Fact]
    public void Every_test_is_named_as_a_sentence_with_underscores()
    {
        // TheoryAttribute derives from FactAttribute, so theories are checked too. DeclaredOnly
        // lists inherited tests once, under their base class.
        var offenders = typeof(TestNamingTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any())
            .Where(m => !m.Name.Trim('_').Contains('_'))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.True(offenders.Length == 0, "name these like A_restart_reloads_the_level_behind_the_overlay: " + string.Join(", ", offenders));
    }
}

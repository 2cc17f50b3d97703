/*
 * Guards the layering of the program by loading built assemblies by name and inspecting what they
 * reference. A forbidden dependency between layers thus fails a test as soon as code uses it.
 */
using System.Reflection;

namespace BusPark.Engine.Tests;

public class ArchitectureTests
{
    static readonly string[] Assemblies =
        ["BusPark.Engine", "BusPark.Game", "BusPark.Social", "BusPark.Content", "BusPark.Engine.Raylib"];

    /// <summary>
    /// Returns direct references only. The C# compiler records an assembly only when its types are
    /// used, so an unused project reference does not show up here.
    /// </summary>
    static string[] ReferencesOf(string name) =>
        Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();

    [Theory]
    [InlineData("BusPark.Engine")]
    [InlineData("BusPark.Game")]
    [InlineData("BusPark.Social")]
    [InlineData("BusPark.Content")]
    public void Only_the_window_layer_references_raylib(string assembly)
    {
        Assert.DoesNotContain("Raylib-cs", ReferencesOf(assembly));
    }

    [Fact]
    public void Game_and_social_are_independent()
    {
        Assert.DoesNotContain("BusPark.Social", ReferencesOf("BusPark.Game"));
        Assert.DoesNotContain("BusPark.Game", ReferencesOf("BusPark.Social"));
    }

    [Theory]
    [InlineData("BusPark.Game")]
    [InlineData("BusPark.Social")]
    [InlineData("BusPark.Content")]
    public void Only_tools_and_tests_reach_the_reference_server(string assembly)
    {
        var refs = ReferencesOf(assembly);
        Assert.DoesNotContain("BusPark.Social.Server", refs);
        Assert.DoesNotContain(refs, r => r.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }

    [Fact]
    public void Engine_depends_on_no_game_assembly()
    {
        var refs = ReferencesOf("BusPark.Engine");
        // The engine itself is left out of the list; the raylib layer stays in, since it may build
        // on the engine but not the reverse.
        foreach (var a in Assemblies.Where(a => a != "BusPark.Engine"))
            Assert.DoesNotContain(a, refs);
    }
}

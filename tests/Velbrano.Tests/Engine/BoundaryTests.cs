/*
 * Guards the library boundary in two ways: through the package graph that restore writes for each
 * project, and through the references in the built game assembly. The first catches a package that
 * could be compiled against, the second one that is really used.
 */
using System.Text.Json;

namespace Velbrano.Tests.Engine;

/// <summary>Only the engine calls the physics library and only the backend the window library: the build keeps them out of reach of the rest.</summary>
public sealed class BoundaryTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder holding the solution file, so it works
    /// at any build output depth.
    /// </summary>
    internal static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velbrano.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("src/Velbrano.Game", "Jitter2")]
    [InlineData("src/Velbrano.Game", "Raylib-cs")]
    [InlineData("src/Velbrano", "Jitter2")]
    [InlineData("src/Velbrano", "Raylib-cs")]
    [InlineData("src/Velbrano.Engine.Raylib", "Jitter2")]
    public void The_game_and_the_executable_cannot_compile_against_the_libraries_the_engine_keeps(string project, string package)
    {
        string assets = Path.Combine(Root(), project, "obj", "project.assets.json");
        if (!File.Exists(assets)) return; // not restored here (a packaged test run)
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var lib in target.Value.EnumerateObject())
            {
                // Entries are named "package/version"; the slash keeps a package whose name merely
                // starts the same from matching.
                if (!lib.Name.StartsWith(package + "/", StringComparison.Ordinal)) continue;
                if (!lib.Value.TryGetProperty("compile", out var compile)) continue;
                // NuGet lists the empty placeholder "_._" when a package offers nothing to compile
                // against, so a package needed only at run time passes.
                foreach (var file in compile.EnumerateObject())
                    Assert.True(file.Name.EndsWith("_._", StringComparison.Ordinal), $"{project} compiles against {package} ({file.Name})");
            }
    }

    [Fact]
    public void The_game_assembly_references_neither_library()
    {
        var names = typeof(Velbrano.Game.Content.GameContent).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Jitter2", names);
        Assert.DoesNotContain("Raylib-cs", names);
    }
}

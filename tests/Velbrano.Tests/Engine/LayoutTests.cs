using System.Text.RegularExpressions;

namespace Velbrano.Tests.Engine;

/// <summary>
/// The code is laid out the way a reader looks for it: a component lives in the file named after
/// it, and an engine file's namespace is its folder.
/// </summary>
public sealed class LayoutTests
{
    // A helper component that only one scene uses may sit beside that scene's builder in content/.
    // Files listed here still hold components of their own and are to be split.
    private static readonly string[] Allowed =
    {
        "src/Velbrano.Game/content/",
        "src/Velbrano.Game/platform/levels/LevelSelectScene.cs",
    };

    private static readonly Regex NamespaceLine = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
    private static readonly Regex ClassDecl = new(@"\bclass\s+(\w+)", RegexOptions.Multiline);

    private static IEnumerable<string> Sources(string project)
    {
        string root = BoundaryTests.Root();
        string dir = Path.Combine(root, "src", project);
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"));
    }

    [Fact]
    public void Every_component_lives_in_the_file_named_after_it()
    {
        if (!Directory.Exists(Path.Combine(BoundaryTests.Root(), "src"))) return; // a packaged test run
        string root = BoundaryTests.Root();
        // (namespace, class name) -> the files that declare it
        var declared = new Dictionary<(string, string), List<string>>();
        foreach (string file in Sources("Velbrano.Engine").Concat(Sources("Velbrano.Game")))
        {
            string text = File.ReadAllText(Path.Combine(root, file));
            var ns = NamespaceLine.Match(text);
            if (!ns.Success) continue;
            foreach (Match m in ClassDecl.Matches(text))
            {
                var key = (ns.Groups[1].Value, m.Groups[1].Value);
                if (!declared.TryGetValue(key, out var files)) declared[key] = files = new List<string>();
                files.Add(file);
            }
        }

        var components = new[] { typeof(Component).Assembly, typeof(Velbrano.Game.Content.GameContent).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.Name.Contains('<'));
        var misplaced = new List<string>();
        foreach (var type in components)
        {
            string name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name;
            Assert.True(declared.TryGetValue((type.Namespace ?? "", name), out var files), $"no source file declares {type.FullName}");
            if (files.Any(f => Allowed.Any(f.StartsWith))) continue;
            bool own = !type.IsNested && files.Any(f => Path.GetFileNameWithoutExtension(f).Split('.')[0] == name);
            if (!own) misplaced.Add($"{type.FullName} in {string.Join(", ", files)}");
        }
        Assert.True(misplaced.Count == 0, "components outside a file named after them:\n" + string.Join("\n", misplaced.Order()));
    }

    [Fact]
    public void Every_engine_file_is_in_the_namespace_of_its_folder()
    {
        if (!Directory.Exists(Path.Combine(BoundaryTests.Root(), "src"))) return; // a packaged test run
        string root = BoundaryTests.Root();
        var wrong = new List<string>();
        foreach (string file in Sources("Velbrano.Engine"))
        {
            // src/Velbrano.Engine/Physics/RigidBody.cs -> Velbrano.Engine.Physics; World*.cs at the root -> Velbrano.Engine
            string folder = Path.GetDirectoryName(file)!.Replace('\\', '/')["src/".Length..];
            string want = folder.Replace('/', '.');
            string text = File.ReadAllText(Path.Combine(root, file));
            var namespaces = NamespaceLine.Matches(text).Select(m => m.Groups[1].Value).ToList();
            if (file.EndsWith("/GlobalUsings.cs", StringComparison.Ordinal) && namespaces.Count == 0) continue;
            if (namespaces.Count != 1 || namespaces[0] != want)
                wrong.Add($"{file}: namespace {string.Join(", ", namespaces)}; its folder's is {want}");
        }
        Assert.True(wrong.Count == 0, "engine files outside their folder's namespace:\n" + string.Join("\n", wrong.Order()));
    }
}

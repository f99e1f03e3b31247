using System.Reflection;

namespace DogPatrol.Desktop.Tests.Layers;

/// <summary>
/// Inside each assembly the folders form layers: a type may use the types of its own folder, of a folder on its own
/// layer and of lower layers, never of a higher one. Each layer lists its folders; "(root)" is the assembly's top.
/// </summary>
public sealed class LayerOrderTests
{
    private static readonly Dictionary<string, (Assembly Assembly, string[][] Layers)> Orders = new()
    {
        // The runtime, its scenes, its store and its log are one piece; the systems plug into it and it knows none of them.
        ["Engine"] = (typeof(DogPatrol.Engine.GameRuntime).Assembly,
            [["Core", "Scenes", "Services", "Diagnostics"], ["Rendering"], ["Physics", "Audio", "Animation"], ["UI"], ["Hosting"]]),
        ["Packages"] = (typeof(DogPatrol.Packages.Paths.PathMover).Assembly,
            [["Ads", "Analytics", "JavaBridge", "Joysticks", "Movie", "Notifications", "Paths", "Platform"], ["Mediation", "AndroidUtility"], ["(root)"]]),
        // Content (with the options and the style) under progress; the scripts over both; the scene builders over all;
        // the setup at the top.
        ["Game"] = (typeof(DogPatrol.Game.GameSetup).Assembly,
            [["content"], ["progress"], ["services"], ["actors", "level"], ["frontend"], ["scenes"], ["(root)"]]),
        // The window's parts under the host; the pilots, the benchmark and the soak drive the host; the command
        // line at the top composes them.
        ["Desktop"] = (typeof(DesktopApp).Assembly,
            [["Text", "Audio", "Input"], ["Rendering"], ["Video"], ["Hosting"], ["Autoplay"], ["Bench", "Soak"], ["(root)"]]),
    };

    public static TheoryData<string> Assemblies() => new(Orders.Keys);

    /// <summary>Every folder that holds source must have its place, or a new folder would pass unchecked.</summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_folder_has_a_layer(string name)
    {
        var (_, layers) = Orders[name];
        var placed = layers.SelectMany(l => l).ToHashSet(StringComparer.Ordinal);
        var unplaced = FolderReferences.Folders(FolderReferences.SourceFolder(name)).Values.Distinct().Where(f => !placed.Contains(f)).ToList();
        Assert.True(unplaced.Count == 0, $"folders of {name} with no layer: {string.Join(", ", unplaced)}");
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_type_uses_a_type_of_a_higher_layer(string name)
    {
        var (assembly, layers) = Orders[name];
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < layers.Length; i++) foreach (var f in layers[i]) rank[f] = i;
        var against = FolderReferences.CrossFolderUses(assembly, FolderReferences.Folders(FolderReferences.SourceFolder(name)))
            .Where(e => rank.GetValueOrDefault(e.FromFolder, int.MaxValue) < rank.GetValueOrDefault(e.ToFolder, int.MaxValue))
            .Select(e => $"{e.FromFolder}/{e.FromType} uses {e.ToFolder}/{e.ToType}")
            .ToList();
        Assert.True(against.Count == 0, $"uses against the layer order of {name}:\n" + string.Join("\n", against));
    }

    /// <summary>The check itself sees uses made only inside method bodies: a generic argument, a call, a field.</summary>
    [Fact]
    public void Uses_inside_method_bodies_are_seen()
    {
        var edges = FolderReferences.CrossFolderUses(typeof(DogPatrol.Game.GameSetup).Assembly,
            FolderReferences.Folders(FolderReferences.SourceFolder("Game")));
        // AddComponent<GameplayScript>() in the level builder, and BlinkingLamp.AddTo in the actors' wiring.
        Assert.Contains(edges, e => e is { FromFolder: "scenes", FromType: "LevelScene", ToFolder: "level", ToType: "GameplayScript" });
        Assert.Contains(edges, e => e is { FromFolder: "scenes", FromType: "LevelActors", ToFolder: "actors", ToType: "BlinkingLamp" });
    }
}

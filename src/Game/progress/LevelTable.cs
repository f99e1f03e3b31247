using System.Globalization;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Progress;

/// <summary>The level tables disagree: a level would play half made (another level's world, no route, no item).</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>
/// The levels a runtime plays: each level's rules row beside its world row, checked against each other when the
/// table is made, so a level cannot half exist. The game plays <see cref="BuiltIn"/>; a test may hand a runtime a
/// table of its own (one more level, say) through the game's options.
/// </summary>
public sealed class LevelTable
{
    private readonly LevelRules[] _rules;
    private readonly LevelWorld[] _worlds;
    private readonly Dictionary<string, LevelRules> _byScene;

    private static readonly Lazy<LevelTable> Game = new(() => new LevelTable(LevelRules.All, LevelWorlds.All));

    /// <summary>The game's own levels; made, and checked, on first use.</summary>
    public static LevelTable BuiltIn => Game.Value;

    /// <exception cref="LevelTableException">The two tables disagree; the message names the level.</exception>
    public LevelTable(IReadOnlyList<LevelRules> rules, IReadOnlyList<LevelWorld> worlds)
    {
        var problems = Problems(rules, worlds);
        if (problems.Count > 0) throw new LevelTableException("the level tables disagree: " + string.Join("; ", problems));
        _rules = rules.ToArray();
        _worlds = worlds.ToArray();
        _byScene = _rules.ToDictionary(r => r.Scene, StringComparer.Ordinal);
    }

    public int Count => _rules.Length;

    public IReadOnlyList<LevelRules> Rules => _rules;

    public IReadOnlyList<LevelWorld> Worlds => _worlds;

    /// <summary>The row of a level number, or null outside 1 to <see cref="Count"/>.</summary>
    public LevelRules? ForNumber(int number) => number >= 1 && number <= _rules.Length ? _rules[number - 1] : null;

    /// <summary>The row of a level scene, or null for any other scene name.</summary>
    public LevelRules? ForScene(string sceneName) => _byScene.GetValueOrDefault(sceneName);

    /// <summary>The world of a level; there is no stand-in world for a number the table does not hold.</summary>
    public LevelWorld WorldOf(int number) => number >= 1 && number <= _worlds.Length
        ? _worlds[number - 1]
        : throw new ArgumentOutOfRangeException(nameof(number), number, "no such level");

    /// <summary>The table the runtime plays: the one the game's setup installed, else the game's own.</summary>
    public static LevelTable Of(GameRuntime runtime) => runtime.Services.Get<LevelTable>() ?? BuiltIn;

    /// <summary>What is wrong with the pair of tables, one line a fault, each naming its level; empty when they agree.</summary>
    public static IReadOnlyList<string> Problems(IReadOnlyList<LevelRules> rules, IReadOnlyList<LevelWorld> worlds)
    {
        var found = new List<string>();
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < rules.Count; i++)
            if (rules[i].Number != i + 1) found.Add($"rules row {N(i + 1)} is numbered {N(rules[i].Number)}");
        for (var i = 0; i < worlds.Count; i++)
            if (worlds[i].Level != i + 1) found.Add($"world row {N(i + 1)} is numbered {N(worlds[i].Level)}");
        for (var n = worlds.Count + 1; n <= rules.Count; n++) found.Add($"level {N(n)} has rules but no world");
        for (var n = rules.Count + 1; n <= worlds.Count; n++) found.Add($"level {N(n)} has a world but no rules");
        for (var i = 0; i < Math.Min(rules.Count, worlds.Count); i++)
        {
            var (r, w) = (rules[i], worlds[i]);
            var level = "level " + N(r.Number);
            if (r.Group == LevelGroup.Search)
            {
                if (w.ItemAt is null) found.Add($"{level} is a search with no item in its world");
                if (w.DestinationAt is null) found.Add($"{level} is a search with nowhere to take the item");
                if (r.Item == ItemKind.None) found.Add($"{level} is a search with no kind of item");
                if (r.Item == ItemKind.Bomb && w.Destination == DestinationKind.Officer) found.Add($"{level} hands its bomb to a plain officer");
                if (r.Item != ItemKind.Bomb && w.Destination != DestinationKind.Officer) found.Add($"{level} takes a {r.Item} to the bomb disposal");
            }
            else
            {
                if (w.Route.Length < 2) found.Add($"{level} is a chase with no route for its man");
                if (!(w.Speed > 0)) found.Add($"{level} is a chase whose man does not move");
                if (r.Item != ItemKind.None) found.Add($"{level} is a chase that carries an item");
            }
        }
        return found;
    }
}

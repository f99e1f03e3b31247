using System.Globalization;
using System.Text;
using DogPatrol.Engine;

namespace DogPatrol.Desktop;

/// <summary>
/// The state printed by --dump: the active scene, every text shown (scene order) and every saved value
/// (keys in ordinal order), one per line. Line breaks inside a text are written as \n so each entry stays one line.
/// </summary>
public static class Dump
{
    public static string Format(GameRuntime runtime)
    {
        var sb = new StringBuilder();
        sb.Append("scene: ").Append(runtime.Scenes.ActiveSceneName).Append('\n');
        var comps = runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIText t || !t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text)) continue;
            sb.Append("text: ").Append(OneLine(t.Text)).Append('\n');
        }
        foreach (var key in runtime.Store.SortedKeys())
            sb.Append("pref: ").Append(OneLine(key)).Append('=')
              .Append(runtime.Store.GetInt(key).ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    private static string OneLine(string s) =>
        s.IndexOfAny(['\r', '\n']) < 0 ? s : s.Replace("\r\n", "\\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\n", StringComparison.Ordinal);
}

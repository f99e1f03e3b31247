using System.Globalization;
using System.Text;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// The state printed by --dump: the active scene, every text shown (scene order) and every saved value
/// (keys in ordinal order), one per line. Line breaks inside a text are written as \n so each entry stays one line.
/// Between the texts and the values, every shown button: its object's name, its centre and size in screen units
/// (window pixels in a 1280×720 window), whether a press at its centre reaches it ("top") or something lies over it
/// ("covered") or it takes no presses ("disabled"), and its label, so a script can press it where it is drawn.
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
        var ui = runtime.UI;
        ui.Layout();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIButton b || !b.IsActiveAndEnabled || ui.BoundsOf(b.GameObject) is not Rect r) continue;
            var state = !b.Interactable ? "disabled" : ReferenceEquals(ui.ButtonAt(r.Center), b) ? "top" : "covered";
            sb.Append(CultureInfo.InvariantCulture,
                $"button: {b.GameObject.Name.Replace(' ', '_')} {MathF.Round(r.Center.X)} {MathF.Round(r.Center.Y)} {MathF.Round(r.Width)} {MathF.Round(r.Height)} {state} {OneLine(Label(b.GameObject) ?? "-")}\n");
        }
        foreach (var key in runtime.Store.SortedKeys())
            sb.Append("pref: ").Append(OneLine(key)).Append('=')
              .Append(runtime.Store.GetInt(key).ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The first shown text on the button or inside it.</summary>
    private static string? Label(GameObject go)
    {
        if (go.GetComponent<UIText>() is { IsActiveAndEnabled: true } t && !string.IsNullOrEmpty(t.Text)) return t.Text;
        foreach (var child in go.Children)
            if (child.ActiveInHierarchy && Label(child) is { } found) return found;
        return null;
    }

    private static string OneLine(string s) =>
        s.IndexOfAny(['\r', '\n']) < 0 ? s : s.Replace("\r\n", "\\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\n", StringComparison.Ordinal);
}

/*
 * Started picks the played level's objective into arr, then starts the routine that appends it to
 * MyText, so arr must be filled first.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Level;

/// <summary>Types the level's objective text into a text element, one character at a time, with a click each.</summary>
public sealed class TextAnimation : Script
{
    public string arr = "";
    public UIText? MyText;

    private static readonly WaitSeconds CharacterPause = Wait.Seconds(0.02);

    protected override void Started()
    {
        var level = LevelRules.PlayedLevel(this);
        // Entries are 0-based, so level 3 reads index 2; without a LevelInfoScript the level's row
        // supplies the text.
        arr = FindScript<LevelInfoScript>()?.GetObjectiveText(level - 1) ?? LevelRules.ForNumber(this, level)?.ObjectiveText ?? "";
        StartRoutine(StartTextAnimation());
        GameObject.GetComponent<AudioSource>()!.Volume = 0.1f;
    }

    public IEnumerator<Wait> StartTextAnimation()
    {
        var click = GameObject.GetComponent<AudioSource>();
        for (var i = 0; i < arr.Length; i++)
        {
            // Appends, so text already in MyText stays in front.
            MyText!.Text += arr[i].ToString();
            click?.Play();
            yield return CharacterPause;
        }
    }
}

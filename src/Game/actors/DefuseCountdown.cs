using System.Globalization;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// The text shown while the bomb is being defused: counts the seconds down, 3, 2, 1, on game time. Its lines are made
/// as the level loads and the count is kept by the script itself, so the press of the defuse button and each second
/// after it allocate nothing.
/// </summary>
public sealed class DefuseCountdown : Script
{
    public UIText? Text;
    public int Seconds = 3;

    // Every line a count up to this long shows, made once; each countdown takes them as it is built, so they are
    // made with the first level that has one, not at the press of its button.
    private const int LongestCount = 9;
    private static readonly string[] Lines = MakeLines();

    private readonly string[] _lines = Lines;
    private int _left;
    private double _nextAt;

    public static string Line(int seconds) => "炸弹将在 " + seconds.ToString(CultureInfo.InvariantCulture) + " 秒后解除";

    protected override void OnEnabled()
    {
        _left = Seconds;
        _nextAt = Time.Time + 1;
        Show();
    }

    // After the frame's routines, where a timed wait of one second would have resumed: the same frames change the text.
    protected override void AfterEveryFrame()
    {
        if (_left < 1 || Time.DeltaTime <= 0 || _nextAt > Time.Time + GameTime.Epsilon) return;
        _left--;
        _nextAt = Time.Time + 1;
        Show();
    }

    private void Show()
    {
        if (_left >= 1 && Text is not null) Text.Text = _left < _lines.Length ? _lines[_left] : Line(_left);
    }

    private static string[] MakeLines()
    {
        var lines = new string[LongestCount + 1];
        for (var s = 1; s < lines.Length; s++) lines[s] = Line(s);
        return lines;
    }
}

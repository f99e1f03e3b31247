using System.Globalization;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>The text shown while the bomb is being defused: counts the seconds down, 3, 2, 1, on game time.</summary>
public sealed class DefuseCountdown : Script
{
    public UIText? Text;
    public int Seconds = 3;

    private static readonly WaitSeconds OneSecond = Wait.Seconds(1);

    public static string Line(int seconds) => "炸弹将在 " + seconds.ToString(CultureInfo.InvariantCulture) + " 秒后解除";

    protected override void OnEnabled() => StartRoutine(Count());

    private IEnumerator<Wait> Count()
    {
        for (var s = Seconds; s >= 1; s--)
        {
            if (Text is not null) Text.Text = Line(s);
            yield return OneSecond;
        }
    }
}

using DogPatrol.Game.Level;
using DogPatrol.Game.Services;

namespace DogPatrol.Game;

/// <summary>
/// The values the game keeps for a whole run of the app: the last award's stars and time, the ad manager and
/// its alternation counter, the consent gate's first-run flag. A new process starts them afresh; a test that
/// plays a fresh run resets them here, in one place.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        StarClass.ResetStatics();
        AdmobMediationManager.ResetStatics();
        Consent.ResetStatics();
    }
}

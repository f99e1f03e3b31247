using DogPatrol.Engine;
using QZ;

namespace DogPatrol.Game.Level;

/// <summary>
/// The level's answer to a publisher interstitial: anything but a success asks for a banner instead.
/// It holds the runtime, not the level controller, because the answer may come after the level was left.
/// </summary>
public static class LevelAdHandler
{
    public static Action<AdState> For(GameRuntime runtime) => state =>
    {
        if (state != AdState.SUCC) Sdk.showBanner(runtime);
    };
}

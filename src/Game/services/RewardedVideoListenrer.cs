namespace DogPatrol.Game.Services;

/// <summary>A script that gets the reward of a rewarded video it asked for.</summary>
public interface RewardedVideoListenrer
{
    void RewardedVideoComplete();
}

/// <summary>The side of the screen the large banner sits on.</summary>
public enum BigBannerPosition
{
    Left = 0,
    Right = 1,
}

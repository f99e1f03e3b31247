using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>On "Main Camera": the chase levels keep the opening view until the player confirms the objective.</summary>
public sealed class enableSmoothFollow : Script
{
    public void EnableSmoothFollowCamera()
    {
        var follow = GameObject.GetComponent<FollowCamera>();
        if (follow is not null) follow.Enabled = true;
    }
}

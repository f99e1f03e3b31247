using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// The chase levels' catch and route zones: the catch script on the level's catchable prisoner with the attack
/// button bound to it, and a dodge, jump or slide zone at each obstacle on the route he flees along.
/// </summary>
internal static class LevelChaseWiring
{
    /// <summary>A zone is a slab across the route: wide enough that a prisoner cutting the corner still crosses it.</summary>
    public static readonly Vector3 ZoneSize = new(3.5f, 2, 1.2f);

    /// <summary>How far before the zone's middle a prisoner's catch zone (radius 1.4) first touches it.</summary>
    private const float ContactLead = 1.4f + 0.6f;

    /// <summary>Seconds from the zone's touch to the move's key moment: the top of the jump, the lowest of the slide, the widest of the sidestep.</summary>
    public static float KeyMoment(ZoneKind kind) => kind switch
    {
        ZoneKind.Jump => 0.5f,
        ZoneKind.Slide => 0.5f,
        _ => 0.4f,
    };

    public static void Wire(LevelContext ctx)
    {
        if (ctx.Group == LevelGroup.Search) return;
        var actors = ctx.Actors;
        if (actors.Catchable is not { } prisoner) return;
        var hud = ctx.Hud;

        var katch = prisoner.AddComponent<PrisonerCatchScript>();
        katch.Joystick = hud.JoyStick;
        katch.GamePlay = ctx.Controller;
        katch.player = actors.Player;
        katch.AttackButton = hud.AttackButton;
        katch.AttackImage = hud.AttackImage;
        katch.JumpButton = hud.JumpButton;
        katch.Human1 = actors.Prisoners.FindChild("Human1");
        katch.Human2 = actors.Prisoners.FindChild("Human2");
        katch.Human3 = actors.Prisoners.FindChild("Human3");
        hud.AttackButton.GetComponent<UIButton>()?.Bind(katch, nameof(PrisonerCatchScript.AttackButtonDown));

        PlaceZones(ctx.Scene, ctx.World, actors.Obstacles.Select(o => o.Spot));
    }

    /// <summary>
    /// One zone per obstacle, placed past it along the route so that the prisoner, touching the zone at his
    /// speed, is at the top of his jump over the belt, lowest under the tape or widest round the cone.
    /// </summary>
    public static IReadOnlyList<GameObject> PlaceZones(Scene scene, LevelWorld world, IEnumerable<RouteSpot> spots)
    {
        var zones = new List<GameObject>();
        var root = scene.CreateObject("ChaseZones");
        foreach (var spot in spots)
        {
            var (at, dir) = world.Place(spot);
            var lead = ContactLead - KeyMoment(spot.Kind) * world.Speed;
            var zone = root.CreateChild(spot.Kind switch { ZoneKind.Dodge => "DodgeZone", ZoneKind.Jump => "JumpZone", _ => "SlideZone" } + (zones.Count + 1));
            zone.Transform.Position = at + dir * lead;
            zone.Transform.EulerAngles = new Vector3(0, MathF.Atan2(dir.X, dir.Z) * EngineMath.Rad2Deg, 0);
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = ZoneSize, Center = new Vector3(0, ZoneSize.Y / 2, 0) });
            switch (spot.Kind)
            {
                case ZoneKind.Dodge: zone.AddComponent<PrisonerJumpScript>(); break;
                case ZoneKind.Jump: zone.AddComponent<JumpPrisonerAnim>(); break;
                default: zone.AddComponent<SlidePrisoner>(); break;
            }
            zones.Add(zone);
        }
        return zones;
    }
}

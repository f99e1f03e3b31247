using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// The chase levels' catch and route zones: the catch script on the level's catchable prisoner with the attack
/// button bound to it, and dodge, jump and slide zones across the stretch of route he flees along.
/// </summary>
internal static class LevelChaseWiring
{
    /// <summary>A zone is a slab across the route: wide enough that a prisoner cutting the corner still crosses it.</summary>
    public static readonly Vector3 ZoneSize = new(3.5f, 2, 1.2f);

    /// <summary>Route segments shorter than this get no zone: there is no room to land a jump.</summary>
    private const float ShortestZonedSegment = 6;

    public static void Wire(Scene scene, int level, LevelActors actors, LevelHud hud, GameplayScript controller)
    {
        var group = LevelCatalogue.GroupOf(level);
        if (group == LevelGroup.Search) return;
        var prisoner = actors.PrisonerList.FirstOrDefault();
        if (prisoner is null) return;

        var katch = prisoner.AddComponent<PrisonerCatchScript>();
        katch.Joystick = hud.JoyStick;
        katch.GamePlay = controller;
        katch.player = actors.Player;
        katch.AttackButton = hud.AttackButton;
        katch.AttackImage = hud.AttackImage;
        katch.JumpButton = hud.JumpButton;
        katch.Human1 = actors.Prisoners.FindChild("Human1");
        katch.Human2 = actors.Prisoners.FindChild("Human2");
        katch.Human3 = actors.Prisoners.FindChild("Human3");
        hud.AttackButton.GetComponent<UIButton>()?.Bind(katch, nameof(PrisonerCatchScript.AttackButtonDown));

        // The alarm prisoner flees on his second path; everyone else runs his first.
        var chase = group == LevelGroup.AlarmChase ? PathMovers.Second(prisoner) : PathMovers.First(prisoner);
        if (chase?.Path is { } route) PlaceZones(scene, route);
    }

    /// <summary>Zones at the middle of each long segment of the route, taking turns: dodge, jump, slide.</summary>
    public static IReadOnlyList<GameObject> PlaceZones(Scene scene, WaypointPath route)
    {
        var zones = new List<GameObject>();
        var root = scene.CreateObject("ChaseZones");
        var points = route.Points;
        var segments = route.Loop ? points.Length : points.Length - 1;
        // The first segment is skipped: he should get into his stride before the first obstacle.
        for (var i = 1; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            if (Vector3.Distance(a, b) < ShortestZonedSegment) continue;
            var kind = zones.Count % 3;
            var zone = root.CreateChild(kind switch { 0 => "DodgeZone", 1 => "JumpZone", _ => "SlideZone" } + (zones.Count + 1));
            zone.Transform.Position = (a + b) / 2;
            zone.Transform.EulerAngles = new Vector3(0, MathF.Atan2(b.X - a.X, b.Z - a.Z) * EngineMath.Rad2Deg, 0);
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = ZoneSize, Center = new Vector3(0, ZoneSize.Y / 2, 0) });
            switch (kind)
            {
                case 0: zone.AddComponent<PrisonerJumpScript>(); break;
                case 1: zone.AddComponent<JumpPrisonerAnim>(); break;
                default: zone.AddComponent<SlidePrisoner>(); break;
            }
            zones.Add(zone);
        }
        return zones;
    }
}

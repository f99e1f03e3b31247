namespace DogPatrol.Game.Level;

/// <summary>Star award of a completed level; its two values live for the whole run of the app.</summary>
public static class StarClass
{
    public static int timeOfMissionCompleted;
    public static int numberOfStars;

    public static void starMethod() { }
    public static void level1() { }
    public static void level2() { }
    public static void level3() { }
    public static void level4() { }
    public static void level5() { }
    public static void level6() { }
    public static void level7() { }
    public static void level8() { }
    public static void level9() { }
    public static void level10() { }
}

namespace Rollway.Game.Foundation;

/// <summary>
/// How many levels each mode has. The menu shows one level button per level and the level scenes hold one
/// level record per level; their content files are checked against these counts when they load.
/// </summary>
public static class ModeLevels
{
    public const int Stunt = 12;
    public const int Race = 8;
    public const int Derby = 6;
}

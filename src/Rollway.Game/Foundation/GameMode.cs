namespace Rollway.Game.Foundation;

/// <summary>The three kinds of level, each in a scene of its own with its own level list and unlock key.</summary>
public enum GameMode
{
    Stunt,
    Race,
    Derby,
}

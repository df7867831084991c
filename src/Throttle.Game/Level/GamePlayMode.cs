namespace Throttle.Game.Level;

/// <summary>A normal level, or one that must be finished before a countdown runs out.</summary>
public enum GamePlayMode
{
    Normal = 0,
    TimeAttack = 1,
}

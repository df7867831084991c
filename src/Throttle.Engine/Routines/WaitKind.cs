/*
 * Names what a suspended routine is waiting for; Wait.Kind carries it.
 */
namespace Throttle.Engine.Routines;

internal enum WaitKind
{
    None,
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    PhysicsStep,
    Until,
    While,
    Routine,
    Signal,
}

namespace Throttle.Engine.Routines;

/// <summary>The points of a frame at which routines run; Immediate is the first part, run on start.</summary>
internal enum RoutinePass
{
    Immediate,
    PhysicsStep,
    Frame,
    EndOfFrame,
}

namespace Throttle.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about trigger overlaps of colliders on their object
/// (or on child colliders of the body on their object). Called after the physics step.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>Optional: called every physics step while a trigger overlap lasts.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>Implemented by components that want to hear about solid contacts begun and ended.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionExit(Collision collision);
}

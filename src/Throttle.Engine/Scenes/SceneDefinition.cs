using Throttle.Engine.Core;

namespace Throttle.Engine.Scenes;

/// <summary>An entry of the build list: a scene's name and the code that lays it out.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

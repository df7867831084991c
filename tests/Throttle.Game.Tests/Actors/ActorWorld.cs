using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
using Throttle.Game.UI;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Actors;

/// <summary>
/// A headless host with one scene, the saved data on the runtime's store, the shipped catalogue and
/// a level controller in its testing mode (it builds no level): the setting the level
/// actors expect around them.
/// </summary>
internal sealed class ActorWorld : IDisposable
{
    public ActorWorld(int seed = 5)
    {
        DataManager.ResetStatics();
        GameInformation.ResetStatics();
        GameAudioController.ResetStatics();
        GameRandom.ResetStatics();
        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Seed = seed });
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
        DataManager.Configure(Runtime);

        Catalogue = Runtime.CreateObject("GameInformation").AddComponent<GameInformation>();
        CatalogueLoader.LoadFile(Catalogue, CatalogueLoader.DefaultPath, new GameContent(GameContent.DefaultDirectory).ForCatalogue);

        var holder = Runtime.CreateObject("GameController");
        holder.SetActive(false);
        Controller = holder.AddComponent<GameController>();
        Controller.isTesting = true;
        var panel = Runtime.CreateObject("GameUI");
        panel.SetActive(false);
        Controller.gamePanel = panel.AddComponent<GameUI>();
        GameController.Instance = Controller;
        holder.SetActive(true);
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public GameInformation Catalogue { get; }

    public GameController Controller { get; }

    public float Now => Runtime.Clock.Time;

    /// <summary>A plain box model with the given local scale.</summary>
    public static Template Model(string name, Vector3 scale)
    {
        var root = new SceneObject(name);
        root.Transform.LocalScale = scale;
        var body = root.CreateChild("Body");
        body.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(2f, 1.5f, 4f));
        return new Template(root);
    }

    /// <summary>A traffic car template like the game's, without gravity so that it stays where it is put.</summary>
    public static Template CarTemplate(float maxSpeed = 25f, bool gravity = false)
    {
        var template = TrafficTemplates.Car("Traffic/Test", 3f, maxSpeed);
        template.Root.GetComponent<PhysicsBody>()!.UseGravity = gravity;
        return template;
    }

    public ObstacleCarPathPoint RoutePoint(Vector3 position, bool isFinish = false)
    {
        var obj = Runtime.CreateObject("RoutePoint");
        obj.Tag = ActorTags.OtherCarPathPoint;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        var point = obj.AddComponent<ObstacleCarPathPoint>();
        point.isFinish = isFinish;
        return point;
    }

    /// <summary>A kinematic body tagged "Player" with a box, standing in for the player's car.</summary>
    public SceneObject PlayerStandIn(Vector3 position)
    {
        var obj = Runtime.CreateObject("Player");
        obj.Tag = ActorTags.Player;
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        return obj;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        GameController.Instance = null;
        GameInformation.ResetStatics();
    }
}

/*
 * Checks the scenery and vehicle looks built from code and level data: building meshes, props,
 * path arrows, the railway crossing, traffic paints and the player's marker. Content supplies
 * templates and the component registry to the tests that read shipped data, while tests that need
 * running components create their own ActorWorld and step it. The crossing test follows one
 * spawned train frame by frame. The bad-field test edits a level's JSON through Find and expects
 * parsing or LevelTemplateCheck to refuse it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
using Throttle.Game.Tests.Actors;

namespace Throttle.Game.Tests.Level;

public class SceneryTests
{
    /// <summary>
    /// Static, because xUnit creates the class anew for each case. The tests share it, so they must
    /// not change the templates it returns.
    /// </summary>
    private static readonly GameContent Content = new(GameContent.DefaultDirectory);

    /// <summary>
    /// Each row is a size, a seed and a roof. The gabled roof is tried on a footprint longer in x
    /// and on one longer in z, and the last row is too low for the window check.
    /// </summary>
    public static TheoryData<Vector3, int, BuildingRoof> Buildings() => new()
    {
        { new Vector3(7.6f, 16.8f, 7.6f), 1, BuildingRoof.Flat },
        { new Vector3(12f, 6f, 5f), 2, BuildingRoof.Gabled },
        { new Vector3(4f, 6f, 11f), 3, BuildingRoof.Gabled },
        { new Vector3(9f, 30f, 9f), 4, BuildingRoof.Terrace },
        { new Vector3(2f, 1.5f, 2f), 5, BuildingRoof.Flat },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void ABuildingStaysInsideItsFootprintAndRoofAllowance(Vector3 size, int seed, BuildingRoof roof)
    {
        var mesh = Building.Build(size, seed, roof, null);
        // The mesh is centred on its origin, so each side may reach half the size. Only the top
        // gets extra room, for the roof.
        var half = size * 0.5f;
        const float tolerance = 1e-3f;
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(v.X, -half.X - tolerance, half.X + tolerance);
            Assert.InRange(v.Z, -half.Z - tolerance, half.Z + tolerance);
            Assert.InRange(v.Y, -half.Y - tolerance, half.Y + Building.RoofAllowance + tolerance);
        }

        // It reaches the whole footprint and the full height, and shows windows in the glass tones.
        Assert.Equal(size.X, mesh.Bounds.Size.X, 2);
        Assert.Equal(size.Z, mesh.Bounds.Size.Z, 2);
        Assert.True(mesh.Bounds.Max.Y >= half.Y);
        // Only buildings above 5 m have to show windows, which leaves out the 1.5 m one. Glass is
        // recognised by blue exceeding red by more than 0.1.
        if (size.Y > 5f)
        {
            Assert.Contains(mesh.Colors!, c => c.B > c.R + 0.1f);
        }
    }

    [Fact]
    public void SeedsVaryTheBuildingsAndTheSameSeedRebuildsTheSameOne()
    {
        var size = new Vector3(8f, 14f, 8f);
        // The colour of the first vertex stands for the wall colour of the whole building.
        var walls = Enumerable.Range(1, 12).Select(seed => Building.Build(size, seed, BuildingRoof.Flat, null).Colors![0]).Distinct().Count();
        Assert.True(walls >= 4, $"{walls} wall colours from 12 seeds");
        // The vertices are compared one by one, so a seed has to give the same building on every
        // call. The next check makes sure that the roof argument changes the mesh at all.
        Assert.Equal(Building.Build(size, 7, BuildingRoof.Flat, null).Vertices, Building.Build(size, 7, BuildingRoof.Flat, null).Vertices);
        Assert.NotEqual(Building.Build(size, 7, BuildingRoof.Flat, null).VertexCount, Building.Build(size, 7, BuildingRoof.Gabled, null).VertexCount);
    }

    [Fact]
    public void BuiltLevelsMarkStillSceneryStaticShareMaterialsAndKeepColliders()
    {
        using var world = new ActorWorld();
        foreach (var file in new[] { "Levels/Level03.json", "Levels/Level05.json", "Levels/Level08.json" })
        {
            var level = world.Runtime.Instantiate(Content.LoadLevel(file));
            world.Step();

            var coins = level.GetComponentsInChildren<Coin>();
            Assert.NotEmpty(coins);
            // Coins spin, so a static renderer on one would be wrong. The check above makes sure
            // there are coins, since Assert.All passes on an empty list.
            Assert.All(coins, c => Assert.All(c.Owner.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.IsStatic, $"{r.Owner.Path} spins")));
            Assert.All(coins, c => Assert.True(c.GetComponent<SphereCollider>() is { IsTrigger: true }));

            foreach (var building in level.GetComponentsInChildren<Building>())
            {
                Assert.True(building.GetComponent<MeshRenderer>()!.IsStatic);
                // The collider follows the size field, not the mesh, which may rise above it by
                // the roof allowance.
                Assert.Equal(building.size, building.GetComponent<BoxCollider>()!.Size);
            }

            // Solid props keep the collider of their extent whatever they look like.
            foreach (var prop in level.GetComponentsInChildren<LevelProp>().Where(p => p.solid))
            {
                if (prop.shape is PropShape.Box or PropShape.IceBlock)
                {
                    Assert.Equal(prop.size, prop.GetComponent<BoxCollider>()!.Size);
                }
                else if (prop.shape is PropShape.Sphere or PropShape.Rock)
                {
                    // Round props take their radius from the x extent alone: a size of 2 in x
                    // gives a radius of 1.
                    Assert.Equal(prop.size.X * 0.5f, prop.GetComponent<SphereCollider>()!.Radius);
                }
            }

            foreach (var signal in level.GetComponentsInChildren<CrossingSignal>())
            {
                Assert.True(signal.GetComponent<MeshRenderer>()!.IsStatic);
                // The post stands still, but the arm turns and the lamps blink, so the renderers
                // below it must not be static. The search includes the signal's own object, which
                // is why it is filtered out.
                Assert.All(signal.Owner.GetComponentsInChildren<MeshRenderer>().Where(r => r.Owner != signal.Owner), r => Assert.False(r.IsStatic));
                Assert.Empty(signal.Owner.GetComponentsInChildren<Collider>());
            }

            // Still pieces of one kind share a handful of materials, so the renderer can merge them.
            var still = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsStatic).ToList();
            // With few static renderers the material limit below would prove little.
            Assert.True(still.Count > 20, $"{still.Count} static renderers in {file}");
            // Roads and ground are left out of the count, so the limit of three applies to the
            // other still pieces.
            var materials = still.Where(r => r.GetComponent<Road>() == null && r.GetComponent<Ground>() == null).Select(r => r.Material).Distinct().Count();
            Assert.InRange(materials, 1, 3);
            // The level is removed and a frame is run before the next one is created, so the
            // levels don't mix in one world.
            world.Runtime.Destroy(level);
            world.Step();
        }
    }

    [Fact]
    public void PathArrowsPointAtTheNextPathPoint()
    {
        using var world = new ActorWorld();
        var level = world.Runtime.Instantiate(Content.LoadLevel("Levels/Level07.json"));
        world.Step();
        var points = level.GetComponent<PathPointHolder>()!.pathPoints;
        // The last point has no successor to point at, so the loop stops one short.
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var toNext = points[i + 1].Transform.Position - points[i].Transform.Position;
            toNext.Y = 0f;
            // A dot product of 0.999 allows about 2.6 degrees. Two points at the same horizontal
            // place would normalise to NaN and fail here too.
            Assert.True(Vector3.Dot(Vector3.Normalize(toNext), points[i].Transform.Forward) > 0.999f, $"{points[i].Name} points away from the next point");
            Assert.Equal(PropShape.Arrow, points[i].GetComponent<LevelProp>()!.shape);
        }
    }

    [Fact]
    public void ACrossingLowersItsArmAndBlinksWhileATrainPassesThenRaisesIt()
    {
        using var world = new ActorWorld();
        var post = world.Runtime.CreateObject("Signal");
        post.Transform.Position = new Vector3(6f, 0f, 0f);
        var signal = post.AddComponent<CrossingSignal>();
        world.Step();
        Assert.Equal(CrossingSignal.RaisedAngle, signal.ArmAngle);
        Assert.False(signal.AnyLampLit);
        // Raised, the arm points up; lowered, along local +z over the road.
        Assert.True(Vector3.Transform(Vector3.UnitZ, signal.Arm!.Rotation).Y > 0.99f);

        // A passenger train along the x axis, created 200 m before the crossing at 40 m/s.
        var spawnerObject = world.Runtime.CreateObject("TrainSpawner");
        // Kept inactive until the template, target and settings are in place, so that the spawner
        // doesn't start half configured.
        spawnerObject.SetActive(false);
        spawnerObject.Transform.Position = new Vector3(-200f, 0f, 0f);
        var spawner = spawnerObject.AddComponent<SpawnTrain>();
        spawner.trainTemplate = TrafficTemplates.PassengerTrain();
        var target = world.Runtime.CreateObject("Target");
        target.Transform.Position = new Vector3(500f, 0f, 0f);
        spawner.target = target;
        // The interval of 100 s is far longer than the 12 s watched below, so a second train
        // doesn't disturb the test. At 40 m/s the 206 m to the post take a little over five
        // seconds.
        spawner.spawnCarSettings.Add(new SpawCarSetting { speed = 40f, spawnTimeMin = 100f, spawnTimeMax = 100f });
        spawnerObject.SetActive(true);
        world.Step(2);
        var train = Assert.Single(world.Controller.trains);
        Assert.False(signal.IsWarning);

        var lampsSeen = new HashSet<string>();
        var lowered = false;
        var raisedAgainAt = -1f;
        // The clock limit ends the loop if the signal never recovers, and the asserts after it
        // then report what was missing.
        while (world.Now < 12f && raisedAgainAt < 0f)
        {
            world.Step();
            var front = train.Transform.Position.X;
            // The extra metre leaves room for the distance the train covers within a frame around
            // the moment the warning starts.
            if (front < 6f - signal.warnDistance - 1f)
            {
                Assert.False(signal.IsWarning, $"warning with the train {6f - front:F0} m away");
            }

            if (signal.IsWarning)
            {
                // Latched, because the arm is fully down for only part of the warning.
                lowered |= signal.ArmAngle == 0f;
                foreach (var lamp in signal.Owner.GetComponentsInChildren<MeshRenderer>())
                {
                    if (lamp.Owner.Name.StartsWith("Lamp", StringComparison.Ordinal) && lamp.Enabled)
                    {
                        // Names are collected over the whole warning, since blinking lamps need
                        // not be lit in the same frame.
                        lampsSeen.Add(lamp.Owner.Name);
                    }
                }

                // The train is at the crossing: the arm is all the way down by then.
                if (MathF.Abs(front - 6f) < 1f)
                {
                    Assert.Equal(0f, signal.ArmAngle);
                }
            }
            else if (lowered && signal.ArmAngle == CrossingSignal.RaisedAngle)
            {
                // The arm starts raised, so this counts only after it has been seen down. Without
                // that condition the loop would end at once.
                raisedAgainAt = world.Now;
            }
        }

        Assert.True(lowered);
        Assert.Equal(new[] { "Lamp_A", "Lamp_B" }, lampsSeen.Order());
        Assert.True(raisedAgainAt > 0f, "the arm never rose again");
        Assert.False(signal.AnyLampLit);
        // Up again only once the last carriage has cleared the crossing.
        var tail = train.Transform.GetChild(train.Transform.ChildCount - 1).Position.X;
        // The train's last child is taken as its tail. It has to be past the post at x = 6 by more
        // than the clear distance.
        Assert.True(tail > 6f + signal.clearDistance, $"raised with the tail at {tail:F1}");
        Assert.True(Vector3.Transform(Vector3.UnitZ, signal.Arm!.Rotation).Y > 0.99f);
    }

    /// <summary>
    /// Each row names an object in Level07, one of its components, the field value to put in, and
    /// the field name the error has to mention. The values cover zero, negative and too small sizes
    /// as well as unknown enum names.
    /// </summary>
    public static TheoryData<string, string, JsonNode, string> BadFields() => new()
    {
        { "Decoration/Deco_000", "Building", JsonNode.Parse("{\"size\": [8, 0, 8]}")!, "Building.size" },
        { "Decoration/Deco_000", "Building", JsonNode.Parse("{\"roof\": \"Dome\"}")!, "Building.roof" },
        { "FinishArch", "FinishArch", JsonNode.Parse("{\"width\": 0}")!, "FinishArch.width" },
        { "FinishArch", "FinishArch", JsonNode.Parse("{\"height\": 1.5}")!, "FinishArch.height" },
        { "Traffic/TrainCrossing_1/Signal_A", "CrossingSignal", JsonNode.Parse("{\"armLength\": -2}")!, "CrossingSignal.armLength" },
        { "PathPoints/Point_02", "LevelProp", JsonNode.Parse("{\"shape\": \"Star\"}")!, "LevelProp.shape" },
        { "PathPoints/Point_02", "LevelProp", JsonNode.Parse("{\"size\": [2, 0.02, -3]}")!, "LevelProp.size" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void ALevelWithABadSceneryFieldIsRefusedByName(string path, string component, JsonNode fields, string field)
    {
        // The file is parsed again for each case, so an edit never reaches the next one.
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, "Levels", "Level07.json")))!;
        var target = Find(level, path);
        var entry = target["components"]!.AsArray().Single(c => (string)c!["type"]! == component)!;
        foreach (var (key, value) in fields.AsObject())
        {
            // A JsonNode can have only one parent, and the value still belongs to the row's own
            // object. Assigning it without a clone would throw.
            entry["fields"]![key] = value!.DeepClone();
        }

        // Templates that the level refers to come from the shared content; an asset of another
        // type resolves to null.
        var loader = new TemplateLoader(Content.Registry) { FindAsset = (type, name) => type == typeof(Template) ? Content.FindTemplate(name) : null };
        // Parsing and checking both run inside the lambda, so either step may refuse the level, as
        // long as the exception is exactly a TemplateFormatException.
        var error = Assert.Throws<TemplateFormatException>(() => LevelTemplateCheck.Check(loader.Parse(level.ToJsonString(), "Level07.json"), "Level07.json"));
        Assert.Contains(field, error.Message);
        // The last part of the path is the object's own name, so the message has to say where the
        // bad field is as well as which one it is.
        Assert.Contains(path.Split('/')[^1], error.Message);
    }

    [Fact]
    public void TrafficPaintsStayClearOfThePlayersLookAndOfTheGarageCars()
    {
        // Returns the hue in degrees and the saturation as (max - min) / max. Greys have no hue
        // and return zeros, which also avoids dividing by zero.
        static (float Hue, float Saturation) HueOf(ColorF c)
        {
            var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
            var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            var d = max - min;
            if (d < 1e-4f)
            {
                return (0f, 0f);
            }

            // The remainder keeps its sign in C#, so a red with more blue than green comes out
            // negative. (1, 0, 0.5) gives -0.5, which is -30 degrees and is folded to 330 below.
            var hue = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
            return ((hue * 60f + 360f) % 360f, d / max);
        }

        // Straight-line distance between the RGB values. Black to white is about 1.73, which gives
        // the limits of 0.5 and 0.2 below their scale.
        static float Distance(ColorF a, ColorF b) => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

        var catalogue = File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, "catalogue.json"));
        var json = JsonNode.Parse(catalogue)!;
        var trafficNames = json["otherCarTemplates"]!.AsArray().Select(n => (string)n!).ToList();
        // A garage car without a look throws with its id, so it can't quietly drop out of the
        // comparison.
        var garagePaints = json["carInofs"]!.AsArray().Select(c => (string)c!["carTemplate"]!)
            .Select(id => VehicleLooks.TryGet(id, out var look) ? look.Body : throw new InvalidOperationException(id)).ToList();

        // Checked before the loop, which cuts the prefix off by its length.
        Assert.All(trafficNames, name => Assert.StartsWith(TrafficTemplates.ModelPrefix, name));
        foreach (var name in trafficNames)
        {
            Assert.True(VehicleLooks.TryGet(name[TrafficTemplates.ModelPrefix.Length..], out var garageLook), name);
            var look = TrafficTemplates.TrafficLook(name[TrafficTemplates.ModelPrefix.Length..], garageLook);
            Assert.Contains(look.Body, TrafficTemplates.TrafficPaints);
            var (hue, saturation) = HueOf(look.Body);
            // Yellow is a hue between 30 and 75 degrees. Paints with a saturation of 0.25 or less
            // pass, because they look grey whatever their hue.
            Assert.False(saturation > 0.25f && hue is > 30f and < 75f, $"{name} is painted yellow ({look.Body})");
            Assert.True(Distance(look.Body, PlayerCarMarker.SignatureColor) > 0.5f, $"{name} is close to the player's marker");
            Assert.All(garagePaints, paint => Assert.True(Distance(look.Body, paint) > 0.2f, $"{name} ({look.Body}) looks like a garage car ({paint})"));

            // The model the traffic actually gets carries the traffic paint, not the garage one.
            var model = Content.FindTemplate(name)!;
            var body = model.Root.Transform.Find(CarModels.BodyName)!.Owner.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.Contains(look.Body, body.Colors!);
            // The garage colour may rightly be in the mesh if the traffic paint is nearly the same
            // or the accent uses it, so the check is skipped then.
            if (Distance(garageLook.Body, look.Body) > 0.01f && garageLook.Body != garageLook.Accent)
            {
                Assert.DoesNotContain(garageLook.Body, body.Colors!);
            }
        }
    }

    [Fact]
    public void ThePlayersCarCarriesItsMarkerFacingUpAtRoadLevel()
    {
        var player = new SceneObject("Player");
        var box = player.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.3f);
        box.Center = new Vector3(0f, 0.75f, 0f);
        var marker = PlayerCarMarker.AddTo(player);
        // The box reaches down to 0.75 - 0.55 = 0.2, so the marker lies 0.04 above its underside.
        Assert.Equal(0.24f, marker.Transform.LocalPosition.Y, 3);
        // Without a collider the marker can't touch the road or set off triggers.
        Assert.Empty(marker.GetComponentsInChildren<Collider>());

        var mesh = marker.GetComponent<MeshRenderer>()!.Mesh!;
        var tris = mesh.Triangles;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = mesh.Vertices[tris[i]];
            var normal = Vector3.Cross(mesh.Vertices[tris[i + 1]] - a, mesh.Vertices[tris[i + 2]] - a);
            // Only the sign of y matters, so the normal isn't normalised. Triangles with almost no
            // area are let through, because their direction means nothing.
            Assert.True(normal.Y > 0f || normal.Length() < 1e-6f, $"triangle {i / 3} faces down");
        }

        // The ring clears the car's footprint so it shows around it.
        Assert.True(mesh.Bounds.Size.X > box.Size.X + 1f && mesh.Bounds.Size.Z > box.Size.Z + 1f);
    }

    /// <summary>
    /// Walks down the children arrays one name at a time, as in "PathPoints/Point_02". Single
    /// throws if a name is missing or occurs twice among siblings, so a renamed object fails the
    /// test. The node returned is part of the tree, and edits to it change the level.
    /// </summary>
    private static JsonObject Find(JsonNode root, string path)
    {
        var node = root.AsObject();
        foreach (var name in path.Split('/'))
        {
            node = node["children"]!.AsArray().Single(c => (string)c!["name"]! == name)!.AsObject();
        }

        return node;
    }
}

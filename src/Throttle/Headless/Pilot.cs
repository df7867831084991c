using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Throttle.Engine.Core;
using Throttle.Engine.Hosting;
using Throttle.Engine.Physics;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Level;
using Throttle.Scripting;

namespace Throttle.Headless;

/// <summary>
/// Plays like a careful player, through the same pointer a player uses: holds the throttle while the road
/// ahead is clear and lets go when a traffic car or a train would cross the car's path within a safety
/// margin. It reads what the level holds (bodies, their colliders, routes and speeds) to foresee where
/// each one will be, and foresees its own car along the level's path, both for holding on and for braking.
/// On a failure it continues or gives up as told, and it closes popups so that play goes on.
/// </summary>
public sealed class Pilot
{
    /// <summary>Seconds ahead that both plans are checked.</summary>
    public const float Horizon = 5f;

    /// <summary>Step of the look-ahead, in seconds.</summary>
    public const float Step = 0.05f;

    /// <summary>Beyond the last time the look-ahead reaches, whatever the rounding of its steps.</summary>
    private const float LookAheadBound = Horizon + 2f * Step;

    /// <summary>Clearance kept between the car and any traffic, in metres, growing with how far ahead the guess is.</summary>
    public const float Margin = 1.5f;

    public const float MarginGrowth = 0.35f;

    /// <summary>Below this speed (m/s) the car counts as standing.</summary>
    public const float SlowSpeed = 3f;

    /// <summary>Standing, a hazard this many seconds ahead or more does not keep the car waiting.</summary>
    public const float StandingAllowance = 4.5f;

    /// <summary>After letting go, the road must stay clear this long before the pilot holds on again.</summary>
    public const float ClearBeforeHolding = 0.2f;

    /// <summary>
    /// Names of the buttons that close a popup, tried in order when one is visible: the rewarded video's
    /// close, a notice's done and a question's cancel, the daily reward's claim and the missing-key offer's
    /// refusal, the consent form's accept. Never a question's OK: the quit question's OK quits.
    /// </summary>
    public static readonly string[] CloseButtons = ["RewardedVideo/btnClose", "_buttonDone", "_buttonCancel", "btnClose", "btnReceive", "btnNoThanksKey", "btnConsentAccept"];

    public const string ContinueButton = "btnRestart";
    public const string GiveUpButton = "btnGiveUp";

    /// <summary>Keeps the car-container wheel's prize and carries on.</summary>
    public const string WheelOkButton = "btnOk";

    private readonly HeadlessHost host;
    private readonly bool continueOnFailure;
    private readonly Dictionary<SceneObject, HazardTrack> tracks = new();
    private readonly List<Vector2> path = new();
    private readonly List<PathSegment> pathSegments = new();
    private readonly List<Circle> shapes = new();
    private readonly List<Collider> colliders = new();
    private readonly List<(SceneObject Owner, HazardTrack Track, float Gap)> reachable = new();

    // Tracks of hazards that went, kept to follow the next ones (a new one every few seconds) without allocating.
    private readonly Stack<HazardTrack> spareTracks = new();
    private readonly Vector2[] carCircles = new Vector2[CarFootprint.Length];
    private static readonly Func<Graphic, bool> Clickable = IsClickable;
    private bool holding;
    private double nextUiAction;
    private double failedAt = -1;
    private float accelerationGuess = 6f;
    private float brakingGuess = 8f;
    private float lastSpeed;
    private bool lastHeld;
    private bool wasGameOver;
    private double? clearSince;
    private double? stuckSince;
    private double retryAt;

    public Pilot(HeadlessHost host, bool continueOnFailure)
    {
        this.host = host;
        this.continueOnFailure = continueOnFailure;
    }

    public bool Enabled { get; set; }

    /// <summary>
    /// Holds on from the first press the car takes to the end whatever comes (the hold pilot), letting go only
    /// where the game asks; a press the car did not take (a popup still closing) is tried again.
    /// </summary>
    public bool HoldsOn { get; init; }

    /// <summary>The attempt has ended: the level was finished or the car failed (for a QA attempt).</summary>
    public bool AttemptOver => Finished || Failure != null;

    public bool Finished { get; private set; }

    /// <summary>"crash" or "out_of_time" after the first failure; null while none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Game seconds from the first throttle to the finish.</summary>
    public double? TimeToFinish { get; private set; }

    public int CoinsAtFinish { get; private set; }

    public int Releases { get; private set; }

    private double? startedAt;

    /// <summary>Decides this frame's input; call before each frame step.</summary>
    public void BeforeFrame()
    {
        var runtime = host.Runtime;
        var controller = GameController.Instance;
        var now = runtime.Clock.RealtimeSinceStartup;
        Observe(controller, runtime.Clock.TimeAsDouble);
        if (!Enabled)
        {
            if (holding)
            {
                Release();
            }

            return;
        }

        var ui = UiSystem.Of(runtime);
        if (controller != null && controller.Exists() && controller.openCarPanel is { } wheel && wheel.Owner.ActiveInHierarchy)
        {
            // The wheel covers the level: wait for its prize, then keep it.
            Release();
            if (wheel.IsShowingResult && now >= nextUiAction)
            {
                Click(ui, WheelOkButton);
            }

            return;
        }

        if (controller == null || !controller.Exists() || controller.carDrive == null)
        {
            CloseAnyPopup(ui, now);
            return;
        }

        if (controller.isGameOver)
        {
            Release();
            HandleFailure(ui, now);
            return;
        }

        failedAt = -1;
        if (controller.isFinishGame)
        {
            Release();
            CloseAnyPopup(ui, now);
            return;
        }

        // The reward-place tutorial holds the game until the finger is lifted.
        if (controller.gamePanel?.rewardPlaceTutorialPanel is { } tutorial && tutorial.Owner.ActiveInHierarchy)
        {
            Release();
            return;
        }

        var car = controller.carDrive;
        if (!car.canPlay)
        {
            Release();
            CloseAnyPopup(ui, now);
            return;
        }

        if (CloseAnyPopup(ui, now))
        {
            holding = false;
            return;
        }

        var reason = Reason.None;
        var hold = HoldsOn || ShouldHold(controller, car, out reason);
        var gameTime = runtime.Clock.TimeAsDouble;

        // Held on but not moving (caught on an edge of the road): let go a moment and try again, as a person would.
        if (holding && car.currentspeed < 0.3f)
        {
            stuckSince ??= gameTime;
        }
        else
        {
            stuckSince = null;
        }

        if (hold && !(HoldsOn && car.isMoving) && stuckSince is { } stuck && gameTime - stuck > 1.5)
        {
            stuckSince = null;
            retryAt = gameTime + 0.4;
            reason = Reason.NotMoving;
            hold = false;
        }

        if (hold && gameTime < retryAt)
        {
            hold = false;
        }

        if (!hold)
        {
            clearSince = null;
        }
        else if (!holding)
        {
            // No flapping between holding on and letting go: the road must stay clear a moment.
            clearSince ??= gameTime;
            hold = startedAt == null || gameTime - clearSince.Value >= ClearBeforeHolding;
        }

        if (hold && !holding)
        {
            holding = true;
            host.PressPointer(ScriptPlayer.FindOpenView(ui));
            startedAt ??= runtime.Clock.TimeAsDouble;
            Note(runtime, car, "holds on");
        }
        else if (!hold && holding)
        {
            Releases++;
            Release();
            Note(runtime, car, "lets go: " + reason.Text);
        }
    }

    /// <summary>Writes where the car is and what it touches to the log (for a run that ends unfinished).</summary>
    public void NoteState()
    {
        if (GameController.Instance is { carDrive: { } car } controller)
        {
            var touching = string.Join(", ", car.collidingObjects.Where(o => o.Exists()).Select(o => o.Path).Distinct());
            var position = car.Transform.Position;
            var near = controller.obstacleCars.Where(c => c.Exists())
                .OrderBy(c => Vector3.Distance(c.Transform.Position, position))
                .Select(c => string.Create(CultureInfo.InvariantCulture,
                    $"{c.Name} {Vector3.Distance(c.Transform.Position, position):0.0} m away at {c.currentspeed:0.0} m/s{(c.stopRun ? ", stopped" : "")}"))
                .FirstOrDefault() ?? "none";
            Note(host.Runtime, car, $"{(holding ? "holding" : "not holding")}, path point {controller.currentPathPointIndex}/{controller.pathPoints.Count}, " +
                $"game over {controller.isGameOver}, finished {controller.isFinishGame}; nearest traffic: {near}; touching: {touching}");
        }
    }

    private void Release()
    {
        if (holding)
        {
            host.ReleasePointer();
        }

        holding = false;
    }

    private void Observe(GameController? controller, double gameTime)
    {
        if (controller == null || !controller.Exists())
        {
            return;
        }

        if (controller.isFinishGame && !Finished)
        {
            Finished = true;
            TimeToFinish = startedAt.HasValue ? gameTime - startedAt.Value : null;
            CoinsAtFinish = controller.coinEarned;
        }

        // Every failure is written to the log, also those of later levels in a long run; the attempt's own
        // failure is the first one before the finish.
        if (controller.isGameOver && !wasGameOver)
        {
            var failure = controller.gameOverReason == GameOverReason.OutOfTime ? "out_of_time" : "crash";
            if (!Finished)
            {
                Failure ??= failure;
            }

            if (controller.carDrive is { } crashed)
            {
                var position = crashed.Transform.Position;
                var near = controller.obstacleCars.Where(c => c.Exists()).Select(c => c.Owner)
                    .Concat(controller.trains.Where(t => t.Exists()))
                    .OrderBy(o => Vector3.Distance(o.Transform.Position, position))
                    .Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.Name} {Vector3.Distance(o.Transform.Position, position):0.0} m away"))
                    .FirstOrDefault() ?? "none";
                var touching = string.Join(", ", crashed.collidingObjects.Where(o => o.Exists()).Select(o => o.Path).Distinct());
                Note(host.Runtime, crashed, $"failed ({failure}) at path point {controller.currentPathPointIndex}; nearest traffic: {near}; touching: {touching}");
                foreach (var (obj, track) in tracks)
                {
                    host.Runtime.Log.Info("Pilot saw " + obj.Path + ": " + track.Describe(new Vector2(position.X, position.Z)));
                }
            }
        }

        wasGameOver = controller.isGameOver;

        // Learn how quickly this car gains and loses speed.
        if (controller.carDrive is { } car)
        {
            var dt = (float)host.FrameDuration;
            var change = (car.currentspeed - lastSpeed) / dt;
            if (lastHeld && car.isMoving && car.currentspeed < car.maxSpeed * 0.9f && change > 0.5f)
            {
                accelerationGuess = accelerationGuess * 0.95f + change * 0.05f;
            }
            else if (!lastHeld && car.currentspeed > 3.5f && change < -0.5f)
            {
                brakingGuess = brakingGuess * 0.95f + -change * 0.05f;
            }

            lastSpeed = car.currentspeed;
            lastHeld = holding;
        }
    }

    private void HandleFailure(UiSystem ui, double now)
    {
        if (failedAt < 0)
        {
            failedAt = now;
        }

        // A person takes a moment to read the panel.
        if (now - failedAt < 0.8 || now < nextUiAction)
        {
            return;
        }

        if (Click(ui, "RewardedVideo/btnClose"))
        {
            return;
        }

        if (continueOnFailure && Click(ui, ContinueButton))
        {
            return;
        }

        Click(ui, GiveUpButton);
    }

    private bool CloseAnyPopup(UiSystem ui, double now)
    {
        if (now < nextUiAction)
        {
            return false;
        }

        // Laid out once for all the names: nothing changes between looking for one and the next.
        return ui.FindFirstVisible(CloseButtons, Clickable) is { } button && Click(button);
    }

    private bool Click(UiSystem ui, string name)
    {
        var target = ui.FindVisible(name);
        return target is { } graphic && IsClickable(graphic) && Click(graphic);
    }

    private bool Click(Graphic graphic)
    {
        holding = false;
        host.Tap(graphic.RectTransform.ScreenBounds.Center);
        nextUiAction = host.Runtime.Clock.RealtimeSinceStartup + 0.5;
        return true;
    }

    private static bool IsClickable(Graphic graphic)
    {
        var selectable = graphic.GetComponentInParent<Selectable>();
        return selectable == null || selectable.IsInteractable;
    }

    /// <summary>Holding on is chosen when it keeps clear of every hazard; else braking, unless braking meets trouble sooner.</summary>
    private bool ShouldHold(GameController controller, CarDrive car, out Reason reason)
    {
        BuildPath(controller, car);
        CollectHazards(controller);
        var holdConflict = FirstConflict(car, hold: true, out var hazard);
        if (holdConflict == null)
        {
            reason = Reason.None;
            return true;
        }

        // Moving, every hazard in the look-ahead counts: letting go early stops the car short of a crossing
        // rather than in the next traffic lane. Standing, the far end of the look-ahead is left for later, or
        // the car would wait on guesses about hazards it could still stop for.
        if (car.currentspeed < SlowSpeed && holdConflict > StandingAllowance)
        {
            reason = Reason.None;
            return true;
        }

        // Letting go is right unless standing still (or braking) would be hit sooner than driving on.
        var brakeConflict = FirstConflict(car, hold: false, out _);
        reason = new Reason(hazard, holdConflict.Value);
        return brakeConflict != null && brakeConflict + 0.3f < holdConflict;
    }

    private void Note(Runtime runtime, CarDrive car, string what)
    {
        var p = car.Transform.Position;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Pilot at {runtime.Clock.TimeAsDouble:0.00} s, ({p.X:0.0}, {p.Z:0.0}), {car.currentspeed:0.0} m/s: {what}"));
    }

    private void BuildPath(GameController controller, CarDrive car)
    {
        path.Clear();
        var position = car.Transform.Position;
        path.Add(new Vector2(position.X, position.Z));
        for (var i = Math.Max(0, controller.currentPathPointIndex); i < controller.pathPoints.Count; i++)
        {
            var point = controller.pathPoints[i];
            if (point.Exists())
            {
                var p = point.Transform.Position;
                path.Add(new Vector2(p.X, p.Z));
            }
        }

        // Each segment's length and heading once a frame, not once a look-ahead step; segments too short to
        // have a heading are left out, as the walk along the path skips them.
        pathSegments.Clear();
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var length = Vector2.Distance(a, b);
            if (length >= 1e-4f)
            {
                pathSegments.Add(new PathSegment(a, length, (b - a) / length, i + 2 == path.Count));
            }
        }
    }

    /// <summary>The earliest time ahead at which the car would come within the margin of a hazard, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float? FirstConflict(CarDrive car, bool hold, out string? hazard)
    {
        hazard = null;
        var speed = car.currentspeed;
        var max = Math.Max(car.maxSpeed, 1f);
        var distance = 0f;

        // Only the hazards that could come near the car at all within the look-ahead are followed step by
        // step: every speed the car can reach is at most the larger of its speed now and its top speed.
        var carTravel = MathF.Max(MathF.Abs(speed), max) * Step * (Horizon / Step + 2f);
        var widestMargin = Margin + MarginGrowth * LookAheadBound;
        reachable.Clear();
        foreach (var (owner, track) in tracks)
        {
            if (track.CouldReach(path[0], carTravel, widestMargin, out var gap))
            {
                reachable.Add((owner, track, gap));
            }
        }

        for (var t = 0f; t <= Horizon; t += Step)
        {
            var (position, heading) = PointAlongPath(distance);
            var margin = Margin + MarginGrowth * t;
            for (var i = 0; i < CarFootprint.Length; i++)
            {
                carCircles[i] = position + heading * CarFootprint[i].Along;
            }

            for (var i = 0; i < reachable.Count; i++)
            {
                if (reachable[i].Track.Conflicts(t, position, carCircles, margin, reachable[i].Gap - MathF.Abs(distance)))
                {
                    hazard = reachable[i].Owner.Name;
                    return t;
                }
            }

            speed = hold ? Math.Min(max, speed + accelerationGuess * Step) : Math.Max(0f, speed - brakingGuess * Step);
            distance += speed * Step;
        }

        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (Vector2 Position, Vector2 Heading) PointAlongPath(float distance)
    {
        for (var i = 0; i < pathSegments.Count; i++)
        {
            var segment = pathSegments[i];
            if (distance <= segment.Length || segment.IsLast)
            {
                return (segment.Start + segment.Heading * distance, segment.Heading);
            }

            distance -= segment.Length;
        }

        return (path[^1], Vector2.UnitY);
    }

    private void CollectHazards(GameController controller)
    {
        var now = host.Runtime.Clock.TimeAsDouble;
        foreach (var track in tracks.Values)
        {
            track.Seen = false;
        }

        foreach (var car in controller.obstacleCars)
        {
            if (car.Exists() && !car.stopRun)
            {
                Track(car.Owner).UpdateCar(car, now, shapes, colliders);
            }
        }

        foreach (var train in controller.trains)
        {
            if (train.Exists())
            {
                Track(train).UpdateTrain(train, now, shapes, colliders);
            }
        }

        // Removing while enumerating leaves the rest of the dictionary's order as it was; the look-ahead checks
        // the hazards in that order, so the first one named is always the same.
        foreach (var (obj, track) in tracks)
        {
            if (!track.Seen && tracks.Remove(obj, out var spare))
            {
                spareTracks.Push(spare);
            }
        }
    }

    private HazardTrack Track(SceneObject obj)
    {
        if (!tracks.TryGetValue(obj, out var track))
        {
            if (spareTracks.TryPop(out var spare))
            {
                spare.Reset();
                track = spare;
            }
            else
            {
                track = new HazardTrack();
            }

            tracks[obj] = track;
        }

        return track;
    }

    /// <summary>The car's own footprint: three circles along its heading.</summary>
    internal static readonly (float Along, float Radius)[] CarFootprint = [(-1.45f, 1.0f), (0f, 1.0f), (1.45f, 1.0f)];

    internal readonly record struct Circle(Vector2 Offset, float Radius);

    /// <summary>Why the pilot lets go: a hazard in the way in so many seconds, or a fixed text; formatted only when noted.</summary>
    private readonly record struct Reason(string? Hazard, float Seconds, string? Fixed = null)
    {
        public static readonly Reason None = new(null, 0f, "");

        public static readonly Reason NotMoving = new(null, 0f, "the car is not moving; trying again");

        public string Text => Fixed ?? string.Create(CultureInfo.InvariantCulture, $"{Hazard} would be in the way in {Seconds:0.00} s");
    }

    /// <summary>A piece of the car's path: where it starts, how long it is, its heading, and whether it is the path's last.</summary>
    private readonly record struct PathSegment(Vector2 Start, float Length, Vector2 Heading, bool IsLast);

    /// <summary>
    /// A piece of a hazard's route: its ends, length and direction, and the turn from the hazard's heading
    /// to that direction as a cosine and sine, all worked out once a frame when the route is read.
    /// </summary>
    private readonly record struct RouteSegment(Vector2 Start, Vector2 End, float Length, Vector2 Direction, float Cos, float Sin);

    /// <summary>What the pilot knows of one traffic car or train: its footprint, where it heads and how fast.</summary>
    private sealed class HazardTrack
    {
        /// <summary>
        /// Slack, in metres, on the distance beyond which a hazard cannot touch the car: far more than the
        /// rounding of the exact test, so skipping the exact test never changes its answer.
        /// </summary>
        private const float ReachSlack = 0.5f;

        private static readonly float CarReach = CarFootprint.Max(c => MathF.Abs(c.Along) + c.Radius);

        private readonly List<Circle> footprint = new();
        private readonly List<Vector2> route = new();
        private readonly List<RouteSegment> segments = new();
        private Vector2 position;
        private Vector2 lastPosition;
        private bool hasLast;
        private double lastTime;
        private float speed;
        private float acceleration;
        private float maxSpeed = float.MaxValue;
        private float heading;
        private Vector2 headingDirection;
        private float headingCos;
        private float headingSin;
        private float footprintReach;

        public bool Seen { get; set; }

        /// <summary>Back to the state of a new track (the lists keep their room).</summary>
        public void Reset()
        {
            footprint.Clear();
            route.Clear();
            segments.Clear();
            position = default;
            lastPosition = default;
            hasLast = false;
            lastTime = 0;
            speed = 0f;
            acceleration = 0f;
            maxSpeed = float.MaxValue;
            heading = 0f;
            headingDirection = default;
            headingCos = 0f;
            headingSin = 0f;
            footprintReach = 0f;
            Seen = false;
        }

        public void UpdateCar(ObstacleCar car, double time, List<Circle> scratch, List<Collider> colliders)
        {
            Seen = true;
            var dt = Elapsed(time);
            var body = car.rb ?? car.GetComponent<PhysicsBody>();
            var now = Flat(car.Transform.Position);
            var velocity = body != null ? Flat(body.Velocity) : (hasLast && dt > 0f ? (now - lastPosition) / dt : Vector2.Zero);
            var newSpeed = velocity.Length();
            if (hasLast)
            {
                var gain = dt > 0f ? (newSpeed - speed) / dt : 0f;
                acceleration = Math.Max(0f, acceleration * 0.8f + gain * 0.2f);
            }

            speed = newSpeed;
            maxSpeed = car.maxSpeed;
            position = now;
            lastPosition = now;
            hasLast = true;
            heading = HeadingOf(car.Transform.Forward);
            route.Clear();
            route.Add(now);
            foreach (var point in car.pathPoints)
            {
                if (point.Exists())
                {
                    route.Add(Flat(point.Transform.Position));
                }
            }

            BuildSegments();
            BuildFootprint(car.Owner, scratch, colliders);
        }

        public void UpdateTrain(SceneObject train, double time, List<Circle> scratch, List<Collider> colliders)
        {
            Seen = true;
            var dt = Elapsed(time);
            var now = Flat(train.Transform.Position);
            if (hasLast && dt <= 0f)
            {
                BuildFootprint(train, scratch, colliders);
                return;
            }

            var velocity = hasLast ? (now - lastPosition) / dt : Vector2.Zero;
            speed = velocity.Length();
            acceleration = 0f;
            maxSpeed = float.MaxValue;
            heading = HeadingOf(train.Transform.Forward);
            var direction = speed > 1e-3f ? velocity / speed : Flat(train.Transform.Forward);
            position = now;
            lastPosition = now;
            hasLast = true;
            route.Clear();
            route.Add(now);
            route.Add(now + direction * 2000f);
            BuildSegments();
            BuildFootprint(train, scratch, colliders);
        }

        /// <summary>Where the pilot thought the hazard was, how fast it went and how near its edge is to a point.</summary>
        public string Describe(Vector2 car)
        {
            var min = footprint.Count == 0 ? -1f : footprint.Min(c => Vector2.Distance(position + c.Offset, car) - c.Radius);
            return string.Create(CultureInfo.InvariantCulture, $"at ({position.X:0.0}, {position.Y:0.0}), {speed:0.0} m/s, heading {heading:0.00} rad, {footprint.Count} circles, nearest edge {min:0.0} m, {route.Count - 1} route points ahead");
        }

        /// <summary>
        /// Whether the hazard could come within the margin of a car that travels at most carTravel from
        /// carPosition within the look-ahead: false only when it is too far to, whatever either does.
        /// </summary>
        /// <remarks>
        /// Gap is how far the hazard and the car would have to move, together, before they could touch:
        /// their distance now less every reach and the slack.
        /// </remarks>
        public bool CouldReach(Vector2 carPosition, float carTravel, float margin, out float gap)
        {
            var touch = footprintReach + CarReach + margin + ReachSlack;
            gap = Vector2.Distance(position, carPosition) - touch;
            if (footprint.Count == 0)
            {
                return false;
            }

            // The hazard runs along its route from where it is; its speed stays between its speed now
            // and the speed it could reach (or its top speed, were that lower).
            var reachSpeed = speed + acceleration * LookAheadBound;
            var travel = (speed + MathF.Max(reachSpeed, -maxSpeed)) * 0.5f * LookAheadBound;
            var reach = travel + carTravel + footprintReach + CarReach + margin + ReachSlack;
            return !(Vector2.DistanceSquared(position, carPosition) > reach * reach);
        }

        /// <summary>Whether the hazard, t seconds ahead, comes within the margin of the car's circles (centred on carPosition).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        /// <remarks>
        /// A hazard that cannot yet have travelled the gap left between it and the car (gap: what
        /// <see cref="CouldReach"/> gave, less the car's travel so far) is not followed along its route.
        /// </remarks>
        public bool Conflicts(float t, Vector2 carPosition, Vector2[] carCircles, float margin, float gap)
        {
            if (gap > 0f)
            {
                var reachSpeed = Math.Min(maxSpeed, speed + acceleration * t);
                if (MathF.Abs((speed + reachSpeed) * 0.5f * t) < gap)
                {
                    return false;
                }
            }

            var centre = Predict(t, out var cos, out var sin);
            var reach = footprintReach + CarReach + margin + ReachSlack;
            if (footprint.Count == 0 || Vector2.DistanceSquared(centre, carPosition) > reach * reach)
            {
                return false;
            }

            foreach (var circle in footprint)
            {
                var o = circle.Offset;
                var at = centre + new Vector2(o.X * cos + o.Y * sin, -o.X * sin + o.Y * cos);
                for (var i = 0; i < carCircles.Length; i++)
                {
                    var touch = CarFootprint[i].Radius + circle.Radius + margin;
                    if (Vector2.DistanceSquared(carCircles[i], at) < touch * touch)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        /// <summary>Where the hazard will be t seconds ahead, and the turn of its heading by then.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Vector2 Predict(float t, out float cos, out float sin)
        {
            var reachSpeed = Math.Min(maxSpeed, speed + acceleration * t);
            var distance = (speed + reachSpeed) * 0.5f * t;
            var direction = headingDirection;
            cos = headingCos;
            sin = headingSin;
            var at = position;
            for (var i = 0; i < segments.Count; i++)
            {
                var segment = segments[i];
                direction = segment.Direction;
                cos = segment.Cos;
                sin = segment.Sin;
                if (distance <= segment.Length)
                {
                    return segment.Start + direction * distance;
                }

                distance -= segment.Length;
                at = segment.End;
            }

            // Past its route's end the car is removed; a train runs straight on.
            return route.Count > 1 ? at + direction * distance : at;
        }

        /// <summary>The route's pieces with their turns; pieces too short to have a direction are skipped.</summary>
        private void BuildSegments()
        {
            headingDirection = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            (headingCos, headingSin) = Turn(headingDirection);
            segments.Clear();
            for (var i = 0; i + 1 < route.Count; i++)
            {
                var a = route[i];
                var b = route[i + 1];
                var length = Vector2.Distance(a, b);
                if (length < 1e-4f)
                {
                    continue;
                }

                var direction = (b - a) / length;
                var (cos, sin) = Turn(direction);
                segments.Add(new RouteSegment(a, b, length, direction, cos, sin));
            }
        }

        private (float Cos, float Sin) Turn(Vector2 direction)
        {
            var turn = HeadingOf(direction) - heading;
            return (MathF.Cos(turn), MathF.Sin(turn));
        }

        /// <summary>Circles covering the hazard's solid colliders, as offsets from its root in the world's frame.</summary>
        private void BuildFootprint(SceneObject root, List<Circle> scratch, List<Collider> colliders)
        {
            scratch.Clear();
            var origin = Flat(root.Transform.Position);
            root.GetComponentsInChildren(colliders);
            foreach (var collider in colliders)
            {
                if (collider.IsTrigger)
                {
                    continue;
                }

                if (collider is BoxCollider box)
                {
                    var t = box.Transform;
                    var scale = t.LossyScale;
                    var size = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z));
                    var centre = Flat(t.TransformPoint(box.Center));
                    var alongZ = size.Z >= size.X;
                    var axis = Vector2.Normalize(Flat(alongZ ? t.Forward : t.Right) + new Vector2(1e-6f, 0f));
                    var longSide = alongZ ? size.Z : size.X;
                    var shortSide = alongZ ? size.X : size.Z;
                    var radius = shortSide * 0.5f;
                    var count = Math.Max(1, (int)MathF.Ceiling(longSide / Math.Max(shortSide, 0.5f)));
                    var spacing = longSide / count;
                    for (var i = 0; i < count; i++)
                    {
                        var along = -longSide * 0.5f + spacing * (i + 0.5f);
                        // The circle must reach the box's corners along its piece.
                        var r = MathF.Sqrt(radius * radius + spacing * spacing * 0.25f);
                        scratch.Add(new Circle(centre + axis * along - origin, r));
                    }
                }
                else
                {
                    var bounds = collider.Bounds;
                    var r = MathF.Max(bounds.Extents.X, bounds.Extents.Z);
                    scratch.Add(new Circle(Flat(bounds.Center) - origin, r));
                }
            }

            footprint.Clear();
            footprint.AddRange(scratch);
            footprintReach = 0f;
            foreach (var circle in footprint)
            {
                footprintReach = MathF.Max(footprintReach, circle.Offset.Length() + circle.Radius);
            }
        }

        /// <summary>Game seconds since the last look; the time is then remembered.</summary>
        private float Elapsed(double time)
        {
            var dt = hasLast ? (float)(time - lastTime) : 0f;
            lastTime = time;
            return dt;
        }

        private static float HeadingOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);

        private static float HeadingOf(Vector2 forward) => MathF.Atan2(forward.X, forward.Y);

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    }
}

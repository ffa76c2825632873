using System.Reflection;
using Kickabout.Engine.Physics;
using Kickabout.Game;
using Kickabout.RawReplay;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kickabout.Bench;

/// <summary>
/// Watches a runtime's Aether world from inside its step, after the engine has put this step's forces on the
/// bodies and before the solver uses them: a new stretch whenever the bodies or joints change, and each body's
/// force and torque. It only reads, so the match it watches runs as it would unwatched.
/// </summary>
internal sealed class PhysicsRecorder : Controller
{
    private static readonly FieldInfo ForceField = typeof(Body).GetField("_force", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException("Aether's Body has no _force field to read the step's forces from");

    private static readonly FieldInfo TorqueField = typeof(Body).GetField("_torque", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException("Aether's Body has no _torque field to read the step's torques from");

    private readonly MatchRecording _recording;
    private readonly Func<bool> _decided;
    private Body[] _bodies = [];
    private Joint[] _jointList = [];
    private WorldPlan? _plan;
    private int _steps;
    private readonly List<Push> _pushes = [];
    private readonly List<MotorChange> _motors = [];
    private RevoluteJoint[] _hinges = [];
    private MotorChange[] _lastMotor = [];
    private readonly List<BodySet> _sets = [];
    private readonly Dictionary<Body, int> _index = new(ReferenceEqualityComparer.Instance);
    // What the engine wrote since the last step, each with the body's state right after it; placed at the next step.
    private readonly List<(Body Body, SetKind Kind, BodySet State)> _written = [];
    // Where the bodies stood after the last step of this stretch: by the time a reload is seen, the pooled bodies
    // already stand where the next kick-off puts them.
    private AVector2[] _end = [];
    // Which bodies slept after the last step: a push wakes a sleeping body even when it nets to nothing, which no
    // recorded force shows, so a body found awake at the next step that slept after the last one was woken.
    private bool[] _slept = [];
    // How many of the stretch before's first bodies and hinges this one goes on with (none: a world of its own).
    private (int Bodies, int Hinges) _kept;
    // A write no plan of this stretch can carry (a remade shape, the world's gravity): the next step starts another.
    private bool _replan;

    private readonly Kickabout.Engine.Physics.PhysicsWorld? _physics;

    public PhysicsRecorder(MatchRecording recording, Func<bool> decided, Kickabout.Engine.Physics.PhysicsWorld? physics = null)
    {
        _recording = recording;
        _decided = decided;
        _physics = physics;
    }

    private Category? AreaMask(Fixture f)
    {
        if (_physics is null || f.Tag is not Kickabout.Engine.Physics.Collider2D { IsAreaTrigger: true, IsTrigger: true } area) return null;
        var mask = Category.None;
        for (var layer = 0; layer < 32; layer++)
            if (_physics.GetLayerCollision(area.Object.Layer, layer)) mask |= (Category)(1 << layer);
        return mask;
    }

    /// <summary>The engine's report of a write onto a body between steps.</summary>
    private void Wrote(Body? body, BodyWrite what)
    {
        // The world's gravity (no body) or a body's remade shape: only a new plan carries those.
        if (body is null || (what & BodyWrite.Shape) != 0) _replan = true;
        what &= ~BodyWrite.Shape;
        if (body is null || what == 0) return;
        var kind = (SetKind)(int)what;
        _written.Add((body, kind, BodySet.Of(0, 0, kind, body)));
    }

    private void Stepped()
    {
        if (_plan is null) return;
        for (var i = 0; i < _bodies.Length; i++)
        {
            _end[i] = _bodies[i].Position;
            _slept[i] = !_bodies[i].Awake;
        }
    }

    /// <summary>True once the match was decided: the steps from then on are not recorded.</summary>
    public bool Stopped { get; private set; }

    public override void Update(float dt)
    {
        if (Stopped) return;
        if (_decided())
        {
            Stopped = true;
            Close();
            return;
        }
        var world = World;
        if (_replan || !SameBodies(world))
        {
            // Bodies only added after the ones there were (the ball's spawn): the raw world goes on with them, so
            // what was written onto those since the last step is this stretch's first step's. Otherwise the plan,
            // taken now, has every write in it.
            var (keptBodies, keptHinges) = _replan || _plan is null ? (0, 0) : (Prefix(world.BodyList, _bodies), Prefix(world.JointList, _jointList));
            if (keptBodies < _bodies.Length || keptHinges < _jointList.Length) keptBodies = keptHinges = 0;
            Close();
            _kept = (keptBodies, keptHinges);
            _replan = false;
            if (keptBodies == 0) _written.Clear();
            _bodies = [.. world.BodyList];
            _end = new AVector2[_bodies.Length];
            _slept = new bool[_bodies.Length];
            _index.Clear();
            for (var i = 0; i < _bodies.Length; i++) _index[_bodies[i]] = i;
            _jointList = [.. world.JointList];
            // The engine tests an area trigger's overlaps itself and keeps its fixture out of the library's contacts;
            // raw Aether does that work through a sensor, so the plan gives it the sensor's contacts back.
            _plan = WorldPlan.Of(world, f => AreaMask(f) ?? f.CollidesWith);
            _hinges = [.. world.JointList.OfType<RevoluteJoint>()];
            _lastMotor = [.. _hinges.Select((h, i) => new MotorChange(0, i, h.MotorEnabled, h.MotorSpeed, h.MaxMotorTorque))];
        }
        foreach (var (body, kind, state) in _written)
        {
            // A body no longer in the world was written before it left, and one new to this stretch stands in its
            // plan as it was written: only the writes onto bodies already stepping are the stretch's own.
            if (_index.TryGetValue(body, out var index) && (_steps > 0 || index < _kept.Bodies)) _sets.Add(state with { Step = _steps, Body = index, Kind = kind });
        }
        _written.Clear();
        for (var i = 0; i < _bodies.Length && _steps > 0; i++)
        {
            if (!_slept[i] || !_bodies[i].Awake) continue;
            _sets.Add(BodySet.Of(_steps, i, SetKind.Awake, _bodies[i]));
        }
        for (var i = 0; i < _hinges.Length; i++)
        {
            var h = _hinges[i];
            var now = new MotorChange(_steps, i, h.MotorEnabled, h.MotorSpeed, h.MaxMotorTorque);
            if (now with { Step = 0 } == _lastMotor[i] with { Step = 0 }) continue;
            _motors.Add(now);
            _lastMotor[i] = now;
        }
        for (var i = 0; i < _bodies.Length; i++)
        {
            var b = _bodies[i];
            var force = (AVector2)ForceField.GetValue(b)!;
            var torque = (float)TorqueField.GetValue(b)!;
            if (force != AVector2.Zero || torque != 0f) _pushes.Add(new Push(_steps, i, force.X, force.Y, torque));
        }
        _steps++;
    }

    /// <summary>Ends the stretch being recorded (also at the end of the match), with where its bodies stood after its
    /// last step.</summary>
    public void Close()
    {
        if (_plan is not null && _steps > 0) _recording.Stretches.Add(new Stretch(_plan, _steps, [.. _pushes], [.. _motors], [.. _sets], [.. _end], _kept.Bodies, _kept.Hinges));
        _plan = null;
        _steps = 0;
        _pushes.Clear();
        _motors.Clear();
        _sets.Clear();
    }

    private static int Prefix<T>(IList<T> now, T[] before) where T : class
    {
        var n = 0;
        while (n < before.Length && n < now.Count && ReferenceEquals(now[n], before[n])) n++;
        return n;
    }

    private bool SameBodies(World world)
    {
        // By reference: a reload hands the same pooled bodies out again, but its joints are always new.
        if (_plan is null || world.BodyList.Count != _bodies.Length || world.JointList.Count != _jointList.Length) return false;
        for (var i = 0; i < _bodies.Length; i++)
            if (!ReferenceEquals(world.BodyList[i], _bodies[i]))
                return false;
        for (var i = 0; i < _jointList.Length; i++)
            if (!ReferenceEquals(world.JointList[i], _jointList[i]))
                return false;
        return true;
    }

    /// <summary>Records a match on this runtime, its decision read from the game's match controller.</summary>
    public static PhysicsRecorder Attach(Kickabout.Engine.Runtime runtime, MatchRecording recording)
    {
        var recorder = new PhysicsRecorder(recording, () => GameController.FindMatchController(runtime)?.IsMatchDecided ?? false, runtime.Physics);
        runtime.Physics.AetherWorld.Add(recorder);
        runtime.Physics.BodyWritten = recorder.Wrote;
        runtime.Physics.Stepped = recorder.Stepped;
        return recorder;
    }
}

using System.Reflection;
using Kickabout.Game;
using Kickabout.RawReplay;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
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
    private int _joints = -1;
    private WorldPlan? _plan;
    private int _steps;
    private readonly List<Push> _pushes = [];

    public PhysicsRecorder(MatchRecording recording, Func<bool> decided)
    {
        _recording = recording;
        _decided = decided;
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
        if (!SameBodies(world))
        {
            Close();
            _bodies = [.. world.BodyList];
            _joints = world.JointList.Count;
            _plan = WorldPlan.Of(world);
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

    /// <summary>Ends the stretch being recorded (also at the end of the match).</summary>
    public void Close()
    {
        if (_plan is not null && _steps > 0) _recording.Stretches.Add(new Stretch(_plan, _steps, [.. _pushes]));
        _plan = null;
        _steps = 0;
        _pushes.Clear();
    }

    private bool SameBodies(World world)
    {
        if (_plan is null || world.BodyList.Count != _bodies.Length || world.JointList.Count != _joints) return false;
        for (var i = 0; i < _bodies.Length; i++)
            if (!ReferenceEquals(world.BodyList[i], _bodies[i]))
                return false;
        return true;
    }

    /// <summary>Records a match on this runtime, its decision read from the game's match controller.</summary>
    public static PhysicsRecorder Attach(Kickabout.Engine.Runtime runtime, MatchRecording recording)
    {
        var recorder = new PhysicsRecorder(recording, () => GameController.FindMatchController(runtime)?.IsMatchDecided ?? false);
        runtime.Physics.AetherWorld.Add(recorder);
        return recorder;
    }
}

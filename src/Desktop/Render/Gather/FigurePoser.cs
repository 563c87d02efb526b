using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gather;

/// <summary>
/// Poses what is drawn without touching the scene: the enemies' figures (walk cycle scaled to their speed, breathing,
/// the rifle raised to aim, a flinch when hit, a fall at death) and the first-person guns (recoil, slide and bolt,
/// reload, sway while walking), from what the scripts already set, as <see cref="PoseReader"/> reads it: animation states and flags, health, positions.
/// The renderer asks <see cref="Apply"/> for each visual's world pose; the first ask of a frame poses everything.
/// </summary>
public sealed class FigurePoser
{
    private sealed class FigureState
    {
        public Vector3 LastRoot;
        public bool Seen;
        public float Speed, Phase, Aim, Lower, Flinch, LastHealth = float.NaN, DeadFor = -1f;
        // Where in its breath the figure starts, so a squad does not breathe as one; from where it was first seen,
        // so every run of the same frames draws the same picture (a per-process hash would not).
        public int Breath;
    }

    private sealed class GunState
    {
        public bool FlashWas;
        public float Recoil, BoltFor = -1f, ReloadFor = -1f, Sway, Walk, Breath;
        // Which way the last shot threw the muzzle, so a burst climbs unevenly instead of straight up.
        public int Shots;
        // The view's turn the gun trails behind, eased.
        public Vector3 LastForward;
        public float LagYaw, LagPitch;
    }

    private readonly Dictionary<SceneObject, (Vector3 pos, Quaternion rot)> _posed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, (Vector3 dp, Quaternion dr)> _extra = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, FigureState> _figures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, GunState> _guns = new(ReferenceEqualityComparer.Instance);
    private readonly List<FigureView> _figureList = new();
    private readonly List<GunView> _gunList = new();
    private readonly List<SceneObject> _figureKeys = new(), _gunKeys = new();
    private readonly List<SceneObject> _goneFigures = new();
    private readonly List<SceneObject> _goneGuns = new();
    private Engine? _engine;
    private long _frame = -1;
    private double _time;

    /// <summary>Replaces <paramref name="pos"/> and <paramref name="rot"/> with the posed world pose of <paramref name="o"/>, if it is posed.</summary>
    public void Apply(SceneObject o, ref Vector3 pos, ref Quaternion rot)
    {
        if (TryGet(o, out var p, out var r)) (pos, rot) = (p, r);
    }

    /// <summary>The posed world pose of <paramref name="o"/>; false when it is not posed (it is drawn where the scene has it).</summary>
    public bool TryGet(SceneObject o, out Vector3 pos, out Quaternion rot)
    {
        var engine = o.Engine;
        if (engine != null && (engine != _engine || engine.Clock.FrameCount != _frame)) Pose(engine);
        if (engine != null && _posed.TryGetValue(o, out var p))
        {
            (pos, rot) = p;
            return true;
        }
        (pos, rot) = (default, default);
        return false;
    }

    /// <summary>Works out this frame's poses of every figure and first-person gun in the scene.</summary>
    public void Pose(Engine engine)
    {
        if (engine != _engine) { _figures.Clear(); _guns.Clear(); _time = engine.Clock.GameTimePrecise; }
        float dt = (float)Math.Clamp(engine.Clock.GameTimePrecise - _time, 0, 0.1);
        _engine = engine;
        _frame = engine.Clock.FrameCount;
        _time = engine.Clock.GameTimePrecise;
        _posed.Clear();
        _extra.Clear();
        PoseReader.Read(engine.Objects, _figureList, _gunList);
        _figureKeys.Clear();
        _gunKeys.Clear();
        for (int i = 0; i < _figureList.Count; i++) { _figureKeys.Add(_figureList[i].Body); PoseFigure(_figureList[i], dt); }
        for (int i = 0; i < _gunList.Count; i++) { _gunKeys.Add(_gunList[i].Model); PoseGun(_gunList[i], dt); }
        Forget(_figures, _figureKeys, _goneFigures);
        Forget(_guns, _gunKeys, _goneGuns);
    }

    private static void Forget<TState>(Dictionary<SceneObject, TState> states, List<SceneObject> live, List<SceneObject> gone)
    {
        if (states.Count <= live.Count) return;
        foreach (var k in states.Keys) if (!live.Contains(k)) gone.Add(k);
        foreach (var k in gone) states.Remove(k);
        gone.Clear();
    }

    // ---------- figures ----------

    private const float StrideLength = 1.5f;

    private void PoseFigure(in FigureView rig, float dt)
    {
        var body = rig.Body;
        var root = body.Parent;
        if (root == null) return;
        var at = root.Position;
        if (!_figures.TryGetValue(body, out var st))
            _figures[body] = st = new FigureState { Breath = (int)Math.Abs(MathF.Floor(at.X * 7f + at.Z * 13f) % 7f) };
        float moved = st.Seen ? Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(st.LastRoot.X, st.LastRoot.Z)) : 0f;
        st.LastRoot = at;
        st.Seen = true;
        float speedNow = dt > 0 && moved < 2f ? moved / dt : 0f; // a jump of the position is a teleport, not a stride
        st.Speed += (speedNow - st.Speed) * Math.Min(1f, dt * 8f);

        float health = rig.Health;
        bool dead = rig.Dying || health <= 0f;
        if (!float.IsNaN(st.LastHealth) && health < st.LastHealth && !dead) st.Flinch = 1f;
        st.LastHealth = health;
        st.Flinch = MathF.Max(0f, st.Flinch - dt * 4f);
        st.Aim = Towards(st.Aim, rig.Raised ? 1f : 0f, dt * 6f);
        st.Lower = Towards(st.Lower, rig.Lowered ? 1f : 0f, dt * 4f);
        if (dead) st.DeadFor = st.DeadFor < 0 ? 0 : st.DeadFor + dt;

        float walk = dead ? 0f : Math.Clamp(st.Speed / 3.5f, 0f, 1.5f);
        st.Phase += st.Speed * dt / StrideLength * MathF.PI;
        float sway = MathF.Sin(st.Phase);
        float breath = dead ? 0f : MathF.Sin((float)_time * 2.1f + st.Breath);

        // The rules turn the enemy's object up and down as it aims; the figure stays upright and its arms take the pitch.
        var f = Vector3.Transform(VectorMath.Forward, root.Rotation);
        var flat = new Vector3(f.X, 0, f.Z);
        var upright = flat.LengthSquared() > 1e-6f ? VectorMath.LookRotation(flat) : Quaternion.Identity;
        float aimPitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * VectorMath.Rad2Deg;

        float fall = dead ? Ease(Math.Clamp(st.DeadFor / 0.8f, 0f, 1f)) : 0f;
        float s = rig.Scale;
        Extra(rig.Hips, new Vector3(0, MathF.Abs(sway) * 0.035f * walk * s - fall * 0.1f * s, 0), Quaternion.Identity);
        Extra(rig.LegLeft, Vector3.Zero, Pitch(-sway * 28f * walk - fall * 30f));
        Extra(rig.LegRight, Vector3.Zero, Pitch(sway * 28f * walk - fall * 10f));
        Extra(rig.KneeLeft, Vector3.Zero, Pitch(MathF.Max(0f, MathF.Sin(st.Phase + MathF.PI / 2f)) * 40f * walk + fall * 60f));
        Extra(rig.KneeRight, Vector3.Zero, Pitch(MathF.Max(0f, MathF.Sin(st.Phase - MathF.PI / 2f)) * 40f * walk + fall * 25f));
        var torso = Pitch(breath * 1.2f + 5f * walk - st.Flinch * 16f) * Yaw(st.Flinch * 12f);
        Extra(rig.Torso, new Vector3(0, breath * 0.006f * s, 0), torso);
        float mountPitch = Lerp(Lerp(22f, 45f, st.Lower), aimPitch, st.Aim) + sway * 3f * walk - st.Flinch * 10f;
        Extra(rig.Mount, new Vector3(0, 0.06f * st.Aim * s, 0.03f * st.Aim * s), Pitch(mountPitch));
        Extra(rig.Head, Vector3.Zero, Pitch(Lerp(4f, aimPitch * 0.5f + 6f, st.Aim) - st.Flinch * 10f));

        // Feet stay on the ground under the enemy's point; a dead one falls backwards about its feet.
        float heldHeight = -body.LocalPosition.Y;
        var bodyRot = upright * Pitch(-88f * fall);
        Resolve(body, at - new Vector3(0, heldHeight, 0), bodyRot);
        // The health bar stays level over the head however the enemy's object tilts.
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] != body && children[i].Name == BarName) Resolve(children[i], at + new Vector3(0, children[i].LocalPosition.Y, 0), upright);
    }

    private const string BarName = GameNames.EnemyHealthBar;

    // ---------- first-person guns ----------

    private void PoseGun(in GunView rig, float dt)
    {
        var model = rig.Model;
        var holder = model.Parent;
        if (holder == null || !rig.Held) return;
        if (!_guns.TryGetValue(model, out var st)) _guns[model] = st = new GunState();
        bool flash = rig.Flash != null && !rig.Flash.IsDestroyed && rig.Flash.ActiveSelf;
        if (flash && !st.FlashWas) { st.Recoil = 1f; st.Shots++; }
        st.FlashWas = flash;
        st.Recoil = MathF.Max(0f, st.Recoil - dt * (rig.Kind == GunModel.Mosin ? 5f : 11f));

        bool bolt = rig.BoltLoading;
        st.BoltFor = bolt ? (st.BoltFor < 0 ? 0 : st.BoltFor + dt) : (st.BoltFor >= 0 && st.BoltFor < 0.9f ? st.BoltFor + dt : -1f);
        bool reloading = rig.Reloading;
        st.ReloadFor = reloading ? (st.ReloadFor < 0 ? 0 : st.ReloadFor + dt) : -1f;
        float reload = reloading ? Ease(Math.Clamp(st.ReloadFor / 0.3f, 0f, 1f)) : 0f;

        st.Walk = Towards(st.Walk, rig.Walking ? 1f : 0f, dt * 5f);
        st.Sway += dt * 8.5f * st.Walk;
        st.Breath += dt * 1.6f;
        // Steps: a figure of eight, the low point as the foot lands, a little roll with each stride.
        float bobX = MathF.Sin(st.Sway) * 0.012f * st.Walk, bobY = -MathF.Abs(MathF.Cos(st.Sway)) * 0.014f * st.Walk;
        float bobRoll = MathF.Sin(st.Sway) * 1.8f * st.Walk, bobPitch = MathF.Abs(MathF.Cos(st.Sway)) * 0.8f * st.Walk;
        float idle = 1f - st.Walk;
        float breathY = MathF.Sin(st.Breath) * 0.0018f * idle, breathX = MathF.Sin(st.Breath * 0.5f) * 0.0012f * idle;

        // The gun trails the view's turn a little and catches up.
        var fwd = Vector3.Transform(VectorMath.Forward, holder.Rotation);
        if (st.LastForward != Vector3.Zero && dt > 0)
        {
            var local = Vector3.Transform(st.LastForward, Quaternion.Conjugate(holder.Rotation));
            float yaw = MathF.Atan2(local.X, local.Z) * VectorMath.Rad2Deg, pitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * VectorMath.Rad2Deg;
            st.LagYaw = Math.Clamp(st.LagYaw + yaw * 0.35f, -4f, 4f);
            st.LagPitch = Math.Clamp(st.LagPitch + pitch * 0.35f, -3f, 3f);
        }
        st.LastForward = fwd;
        float settle = MathF.Exp(-dt * 10f);
        st.LagYaw *= settle;
        st.LagPitch *= settle;

        float kick = st.Recoil * st.Recoil;
        float kickBack = rig.Kind is GunModel.Mosin or GunModel.Fal ? 0.06f : 0.035f;
        float kickUp = rig.Kind is GunModel.Mosin ? 9f : rig.Kind == GunModel.Fal ? 5f : 7f;
        float side = (st.Shots % 3 == 1 ? -1f : st.Shots % 3 == 2 ? 0.6f : 0.25f) * kick;
        var boltCycle = BoltCycle(st.BoltFor);

        // A reload: the gun dips and turns its magazine well up, jolts as the new one seats, and the action is worked.
        float seat = reloading ? Pulse(st.ReloadFor, 1.38f, 0.12f) : 0f;
        float rack = reloading && rig.Kind != GunModel.Mosin ? Pulse(st.ReloadFor, 1.55f, 0.3f) : 0f;
        var dp = new Vector3(bobX + breathX + 0.004f * side, bobY + breathY - 0.07f * reload + 0.012f * seat - 0.02f * boltCycle.tilt, -kickBack * kick);
        var dr = Pitch(-kickUp * kick - 8f * reload + bobPitch + 4f * seat + st.LagPitch) * Yaw(st.LagYaw + 2.5f * side)
            * Roll(-28f * reload - 12f * boltCycle.tilt + bobRoll - 6f * rack);
        Extra(model, dp, dr);

        // The slide, the knob or the charger rides back with the kick; the Mosin's bolt goes up, back, forward, down.
        if (rig.Kind == GunModel.Mosin) Extra(rig.Action, new Vector3(0, 0, -0.09f * boltCycle.back), Roll(-55f * boltCycle.lift));
        else Extra(rig.Action, new Vector3(0, 0, -(rig.Kind == GunModel.Glock ? 0.028f : 0.04f) * MathF.Max(MathF.Min(1f, st.Recoil * 1.6f), rack)), Quaternion.Identity);
        if (rig.Magazine != null && reloading)
        {
            // Out and away, then back in: a round trip over the first second and a half.
            float t = st.ReloadFor;
            float outAmount = t < 0.3f ? 0f : t < 0.6f ? Ease((t - 0.3f) / 0.3f) : t < 1.1f ? 1f : t < 1.4f ? 1f - Ease((t - 1.1f) / 0.3f) : 0f;
            Extra(rig.Magazine, new Vector3(0, -0.2f * outAmount, -0.03f * outAmount), Quaternion.Identity);
        }
        else if (rig.Kind == GunModel.Mosin && reloading)
        {
            // The Mosin is loaded from above through the open bolt.
            float t = st.ReloadFor;
            float open = t < 0.2f ? Ease(t / 0.2f) : t < 1.2f ? 1f : MathF.Max(0f, 1f - (t - 1.2f) / 0.2f);
            Extra(rig.Action, new Vector3(0, 0, -0.09f * open), Roll(-55f * MathF.Min(1f, open * 1.5f)));
        }
        Resolve(model.Parent!, holder.Position, holder.Rotation, only: model);
    }

    /// <summary>The bolt's lift, travel back and the gun's tilt at <paramref name="t"/> seconds into a cycle (none below 0).</summary>
    private static (float lift, float back, float tilt) BoltCycle(float t)
    {
        if (t < 0) return (0, 0, 0);
        float lift = t < 0.15f ? t / 0.15f : t < 0.65f ? 1f : MathF.Max(0f, 1f - (t - 0.65f) / 0.15f);
        float back = t < 0.15f ? 0f : t < 0.35f ? Ease((t - 0.15f) / 0.2f) : t < 0.5f ? 1f : MathF.Max(0f, 1f - Ease((t - 0.5f) / 0.15f));
        float tilt = t < 0.1f ? t / 0.1f : t < 0.8f ? 1f : MathF.Max(0f, 1f - (t - 0.8f) / 0.1f);
        return (lift, back, tilt);
    }

    // ---------- posing ----------

    private void Extra(SceneObject o, Vector3 dp, Quaternion dr) => _extra[o] = (dp, dr);

    /// <summary>
    /// Sets <paramref name="top"/>'s world pose (unless <paramref name="only"/> names the one child to follow) and works
    /// every descendant's out from its local pose and this frame's extra.
    /// </summary>
    private void Resolve(SceneObject top, Vector3 pos, Quaternion rot, SceneObject? only = null)
    {
        if (only == null) _posed[top] = (pos, rot);
        var children = top.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (only != null && c != only) continue;
            var lp = c.LocalPosition;
            var lr = c.LocalRotation;
            if (_extra.TryGetValue(c, out var x)) { lp += x.dp; lr *= x.dr; }
            // As the scene composes them: the parent's rotation applied over the child's.
            Resolve(c, pos + Vector3.Transform(lp, rot), rot * lr);
        }
    }

    private static Quaternion Pitch(float degrees) => VectorMath.Euler(degrees, 0, 0);
    private static Quaternion Yaw(float degrees) => VectorMath.Euler(0, degrees, 0);
    private static Quaternion Roll(float degrees) => VectorMath.Euler(0, 0, degrees);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Ease(float t) => t * t * (3f - 2f * t);
    /// <summary>0 outside <paramref name="start"/> .. start + <paramref name="length"/>, up to 1 and back down inside it.</summary>
    private static float Pulse(float t, float start, float length) => t < start || t > start + length ? 0f : MathF.Sin((t - start) / length * MathF.PI);
    private static float Towards(float v, float target, float step) => v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
}

namespace Velbrano.Engine.Animation;

/// <summary>The four limb ends that inverse kinematics can pin.</summary>
public enum AvatarIKGoal
{
    /// <summary>The left hand.</summary>
    LeftHand = 0,
    /// <summary>The right hand.</summary>
    RightHand = 1,
    /// <summary>The left foot.</summary>
    LeftFoot = 2,
    /// <summary>The right foot.</summary>
    RightFoot = 3,
}

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number.</summary>
    Float,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>Yes or no.</summary>
    Bool,
    /// <summary>A flag that stays set until the controller uses it.</summary>
    Trigger,
}

/// <summary>
/// The game's side of an animator: turns parameters into a pose, and applies the IK goals that
/// components set in their IK hooks.
/// </summary>
public interface IAnimatorController
{
    /// <summary>Poses the model from the animator's parameters; <paramref name="dt"/> is the scaled frame time times the animator's speed.</summary>
    void Evaluate(Animator animator, float dt);

    /// <summary>Applies the IK goals set during this frame's IK hooks.</summary>
    void ApplyIK(Animator animator);
}

/// <summary>
/// An animation controller with named parameters and IK goals. Each frame, after the timed
/// sequences: the controller poses the model from the parameters, then every component's IK hook
/// runs (setting goals), then the controller applies IK. Nothing runs while it is disabled.
///
/// A parameter comes into being when it is first set and keeps its kind; reading a parameter that
/// was never set gives the kind's default (0, false). Using a name with another kind is an error.
/// A trigger stays set until the controller consumes it or it is reset.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Parameter(AnimatorParameterType type)
    {
        public readonly AnimatorParameterType Type = type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly Vector3[] _ikPosition = new Vector3[4];
    private readonly Quaternion[] _ikRotation = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikPositionWeight = new float[4];
    private readonly float[] _ikRotationWeight = new float[4];
    private float _speed = 1f;

    /// <summary>The game's pose and IK logic; with none, the animator only holds its values.</summary>
    public IAnimatorController? Controller { get; set; }

    /// <summary>Multiplies the time the controller is given (0 freezes the pose); at least 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Animator speed must be a finite number of at least 0.");
            _speed = value;
        }
    }

    /// <summary>The parameters set so far, by name and kind.</summary>
    public IEnumerable<(string Name, AnimatorParameterType Type)> Parameters =>
        _parameters.Select(static p => (p.Key, p.Value.Type));

    /// <summary>A parameter of that name has been set.</summary>
    public bool HasParameter(string name) => _parameters.ContainsKey(CheckName(name));

    /// <summary>Sets the number parameter <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"Animator parameter '{name}' cannot be set to a value that is not a number.", nameof(value));
        Get(name, AnimatorParameterType.Float, create: true)!.Float = value;
    }

    /// <summary>The number parameter <paramref name="name"/> (0 when unset).</summary>
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float, create: false)?.Float ?? 0f;

    /// <summary>Sets the yes-or-no parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => Get(name, AnimatorParameterType.Bool, create: true)!.Bool = value;

    /// <summary>The yes-or-no parameter <paramref name="name"/> (false when unset).</summary>
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool, create: false)?.Bool ?? false;

    /// <summary>Sets the whole-number parameter <paramref name="name"/>.</summary>
    public void SetInteger(string name, int value) => Get(name, AnimatorParameterType.Int, create: true)!.Int = value;

    /// <summary>The whole-number parameter <paramref name="name"/> (0 when unset).</summary>
    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int, create: false)?.Int ?? 0;

    /// <summary>Sets the trigger <paramref name="name"/> until the controller uses it up.</summary>
    public void SetTrigger(string name) => Get(name, AnimatorParameterType.Trigger, create: true)!.Bool = true;

    /// <summary>Clears the trigger <paramref name="name"/> unused.</summary>
    public void ResetTrigger(string name)
    {
        var p = Get(name, AnimatorParameterType.Trigger, create: false);
        if (p != null) p.Bool = false;
    }

    /// <summary>The trigger <paramref name="name"/> is set.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger, create: false)?.Bool ?? false;

    /// <summary>For controllers: true when the trigger was set, which also clears it.</summary>
    public bool ConsumeTrigger(string name)
    {
        var p = Get(name, AnimatorParameterType.Trigger, create: false);
        if (p == null || !p.Bool) return false;
        p.Bool = false;
        return true;
    }

    private Parameter? Get(string name, AnimatorParameterType type, bool create)
    {
        CheckName(name);
        if (_parameters.TryGetValue(name, out var p))
        {
            if (p.Type != type)
                throw new InvalidOperationException($"Animator parameter '{name}' is a {p.Type} parameter and cannot be used as a {type}.");
            return p;
        }
        if (!create) return null;
        p = new Parameter(type);
        _parameters.Add(name, p);
        return p;
    }

    private static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animator parameter needs a name.", nameof(name));
        return name;
    }

    // ---------------------------------------------------------------- IK goals

    /// <summary>Where <paramref name="goal"/>'s limb should reach, in the world.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException($"IK position of {goal} must be finite.", nameof(position));
        _ikPosition[Index(goal)] = position;
    }

    /// <summary>Where <paramref name="goal"/>'s limb is asked to reach.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPosition[Index(goal)];

    /// <summary>How strongly the limb reaches for its position, 0 (not) to 1 (fully).</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[Index(goal)] = Weight(weight, goal);

    /// <summary>How strongly the limb reaches for its position.</summary>
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[Index(goal)];

    /// <summary>How <paramref name="goal"/>'s hand or foot should be turned, in the world.</summary>
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        float len = rotation.Length();
        if (!float.IsFinite(len) || len < 1e-6f) throw new ArgumentException($"IK rotation of {goal} must be a finite, non-zero quaternion.", nameof(rotation));
        _ikRotation[Index(goal)] = Quaternion.Normalize(rotation);
    }

    /// <summary>How <paramref name="goal"/>'s hand or foot is asked to turn.</summary>
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ikRotation[Index(goal)];

    /// <summary>How strongly the hand or foot takes its rotation, 0 to 1.</summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[Index(goal)] = Weight(weight, goal);

    /// <summary>How strongly the hand or foot takes its rotation.</summary>
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ikRotationWeight[Index(goal)];

    /// <summary>Where the head should look; used by controllers that turn the head.</summary>
    public Vector3 LookAtPosition { get; private set; }

    /// <summary>How strongly the head looks at <see cref="LookAtPosition"/>, in [0, 1].</summary>
    public float LookAtWeight { get; private set; }

    /// <summary>Where the head should look, in the world.</summary>
    public void SetLookAtPosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException("The look-at position must be finite.", nameof(position));
        LookAtPosition = position;
    }

    /// <summary>How strongly the head turns to its look-at point, 0 to 1.</summary>
    public void SetLookAtWeight(float weight)
    {
        if (float.IsNaN(weight)) throw new ArgumentException("The look-at weight must be a number.", nameof(weight));
        LookAtWeight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The slot of a goal in the per-goal arrays; an unknown goal throws.</summary>
    internal static int Index(AvatarIKGoal goal) =>
        (uint)goal < 4u ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "Unknown IK goal.");

    private static float Weight(float w, AvatarIKGoal goal)
    {
        if (float.IsNaN(w)) throw new ArgumentException($"IK weight of {goal} must be a number.", nameof(w));
        return Math.Clamp(w, 0f, 1f);
    }

    // ---------------------------------------------------------------- the frame

    /// <inheritdoc/>
    protected override void OnEnable() => World.AddAnimator(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.RemoveAnimator(this);

    internal void RunEvaluate() => Controller?.Evaluate(this, Time.Delta * _speed);

    internal void RunApplyIK() => Controller?.ApplyIK(this);
}

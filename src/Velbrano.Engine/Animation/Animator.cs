namespace Velbrano.Engine;

/// <summary>The four limb ends that inverse kinematics can pin.</summary>
public enum AvatarIKGoal { LeftHand = 0, RightHand = 1, LeftFoot = 2, RightFoot = 3 }

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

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
/// </summary>
public sealed class Animator : Component
{
    public IAnimatorController? Controller { get; set; }

    /// <summary>Multiplies the time the controller is given (0 freezes the pose).</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => throw new NotImplementedException();
    public float GetFloat(string name) => throw new NotImplementedException();
    public void SetBool(string name, bool value) => throw new NotImplementedException();
    public bool GetBool(string name) => throw new NotImplementedException();
    public void SetInteger(string name, int value) => throw new NotImplementedException();
    public int GetInteger(string name) => throw new NotImplementedException();
    public void SetTrigger(string name) => throw new NotImplementedException();
    public void ResetTrigger(string name) => throw new NotImplementedException();
    public bool GetTrigger(string name) => throw new NotImplementedException();
    /// <summary>For controllers: true when the trigger was set, which also clears it.</summary>
    public bool ConsumeTrigger(string name) => throw new NotImplementedException();
    public bool HasParameter(string name) => throw new NotImplementedException();

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => throw new NotImplementedException();
    public Vector3 GetIKPosition(AvatarIKGoal goal) => throw new NotImplementedException();
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => throw new NotImplementedException();
    public float GetIKPositionWeight(AvatarIKGoal goal) => throw new NotImplementedException();
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => throw new NotImplementedException();
    public Quaternion GetIKRotation(AvatarIKGoal goal) => throw new NotImplementedException();
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => throw new NotImplementedException();
    public float GetIKRotationWeight(AvatarIKGoal goal) => throw new NotImplementedException();
    public void SetLookAtPosition(Vector3 position) => throw new NotImplementedException();
    public void SetLookAtWeight(float weight) => throw new NotImplementedException();
    public Vector3 LookAtPosition => throw new NotImplementedException();
    public float LookAtWeight => throw new NotImplementedException();
}

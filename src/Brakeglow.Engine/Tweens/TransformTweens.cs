using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tweens;

/// <summary>
/// Tweens of a transform, all with the transform as their target (so <see cref="DOKill"/> and a destroyed
/// object stop them). Rotations take the shortest way. The transform must be in a scene.
/// </summary>
public static class TransformTweens
{
    private static TweenManager M(Transform t) => Tween.ManagerOf(t);

    public static Vector3Tween DOMove(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static FloatTween DOMoveX(this Transform t, float end, float duration) =>
        M(t).To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, end, duration).SetTarget(t);

    public static FloatTween DOMoveY(this Transform t, float end, float duration) =>
        M(t).To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration).SetTarget(t);

    public static FloatTween DOMoveZ(this Transform t, float end, float duration) =>
        M(t).To(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, end, duration).SetTarget(t);

    public static Vector3Tween DOLocalMove(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static FloatTween DOLocalMoveX(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static FloatTween DOLocalMoveY(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static FloatTween DOLocalMoveZ(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    /// <summary>Tweens the local scale.</summary>
    public static Vector3Tween DOScale(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Tweens the local scale to a uniform scale.</summary>
    public static Vector3Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    public static QuaternionTween DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M(t).To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    public static QuaternionTween DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M(t).To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>Turns to world Euler angles (degrees) the shortest way; relative mode turns by them.</summary>
    public static QuaternionTween DORotate(this Transform t, Vector3 endEuler, float duration) =>
        t.DORotateQuaternion(MathUtil.Euler(endEuler), duration);

    /// <summary>Turns to local Euler angles (degrees) the shortest way; relative mode turns by them.</summary>
    public static QuaternionTween DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        t.DOLocalRotateQuaternion(MathUtil.Euler(endEuler), duration);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> metres on each axis and returns to it.</summary>
    public static VibrationTween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static VibrationTween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        M(t).Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static VibrationTween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static VibrationTween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        M(t).Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public static VibrationTween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        M(t).ShakeRotation(() => t.LocalRotation, v => t.LocalRotation = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Pushes the local position by <paramref name="punch"/> and springs back to it.</summary>
    public static VibrationTween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        M(t).Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static VibrationTween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        M(t).Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Turns the local rotation by <paramref name="punchDegrees"/> (Euler) and springs back to it.</summary>
    public static VibrationTween DOPunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        M(t).PunchRotation(() => t.LocalRotation, v => t.LocalRotation = v, punchDegrees, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Hops to a world position (<paramref name="numJumps"/> hops of <paramref name="jumpHeight"/> metres), arriving at its duration.</summary>
    public static JumpTween DOJump(this Transform t, Vector3 end, float jumpHeight, int numJumps, float duration) =>
        M(t).Jump(() => t.Position, v => t.Position = v, end, jumpHeight, numJumps, duration).SetTarget(t);

    public static JumpTween DOLocalJump(this Transform t, Vector3 end, float jumpHeight, int numJumps, float duration) =>
        M(t).Jump(() => t.LocalPosition, v => t.LocalPosition = v, end, jumpHeight, numJumps, duration).SetTarget(t);

    /// <summary>Kills the tweens whose target is this component (a transform's own tweens, or value tweens made with it as target); returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => c.Runtime?.Tweens.KillTarget(c, complete) ?? 0;
}
